namespace Velmo;

public class SetNicknameErrorResponse : NetworkErrorResponse
{
    /// <summary>The name is taken by another account.</summary>
    public bool isDuplicate;
}
