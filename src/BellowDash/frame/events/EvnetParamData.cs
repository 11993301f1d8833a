namespace Velmo;

/// <summary>Payload base of the event bus; every event the game raises passes none.</summary>
public class EvnetParamData
{
}
