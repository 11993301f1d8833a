namespace Velmo.Common;

/// <summary>Opens or closes the loading veil with a fade of <see cref="duration"/> seconds instead of 0.2 s.</summary>
public class LoadingPopupData : PopupParamData
{
    public float duration;

    public LoadingPopupData(float duration) => this.duration = duration;
}
