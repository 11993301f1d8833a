namespace Velmo;

/// <summary>Base of every success answer; a concrete answer declares one public field per JSON member it reads.</summary>
public class NetworkResponse
{
}
