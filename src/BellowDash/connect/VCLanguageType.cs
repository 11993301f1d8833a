/*
 * EN is 0, so an unset value means EN, which VCConfigDataObject also starts with.
 */
namespace Velmo;

public enum VCLanguageType
{
    EN = 0,
    KR = 1,
    JP = 2,
}
