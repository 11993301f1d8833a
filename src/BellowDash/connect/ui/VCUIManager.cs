namespace Velmo;

/// <summary>The popup manager of the connect screens.</summary>
public class VCUIManager : UIManager
{
}
