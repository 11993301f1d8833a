/*
 * None is -1, so an unset value (0) means VCBold, not None.
 */
namespace Velmo;

public enum VCFontType
{
    None = -1,
    VCBold = 0,
    VCExtraBold = 1,
}
