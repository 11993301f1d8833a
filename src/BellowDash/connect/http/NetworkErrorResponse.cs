namespace Velmo;

/// <summary>Base of every error answer; <see cref="responseCode"/> comes only from a member of that name in the error body.</summary>
public class NetworkErrorResponse
{
    public long responseCode;
}
