/*
 * Posted by VCManager.Transaction, with the bearer header when a token is held; the caller fills
 * in the fields, which start empty.
 */
namespace Velmo;

public class TransactionRequest : NetworkRequest
{
    public string velmoId = string.Empty;
    public string firebaseUId = string.Empty;
    public string appName = string.Empty;
}
