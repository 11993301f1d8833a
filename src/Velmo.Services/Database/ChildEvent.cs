/*
 * Names the kinds of child change, used to key handler lists.
 */
namespace Velmo.Services.Database;

internal enum ChildEvent { Added, Changed, Removed, Moved }
