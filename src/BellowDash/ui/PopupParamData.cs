namespace Velmo.Common;

/// <summary>Base of all popup parameters; a popup given a parameter of another type ignores it.</summary>
public class PopupParamData : EvnetParamData
{
}
