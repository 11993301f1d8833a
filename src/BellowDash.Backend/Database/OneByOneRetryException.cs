namespace BellowDash.Backend.Database;

/// <summary>
/// A store refused one statement of a group it was sending at once, and rolled the group back: run the group again
/// with <see cref="ITreeStore.Begin(bool)"/> one by one, so that only the request at fault fails.
/// </summary>
internal sealed class OneByOneRetryException(Exception refused) : Exception("A statement of the group was refused.", refused);
