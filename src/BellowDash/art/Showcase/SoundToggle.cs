using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Art.Showcase;

/// <summary>Flips its icon button between the sound and mute icons on every click.</summary>
public sealed class SoundToggle : Component
{
    public bool IsMuted { get; private set; }

    /// <summary>The icon image inside the button; set by the builder.</summary>
    public Image? Icon { get; set; }

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Toggle);

    private void Toggle()
    {
        IsMuted = !IsMuted;
        if (Icon is not null)
        {
            Icon.Sprite = ArtKit.Icon(IsMuted ? IconKind.Mute : IconKind.Sound);
        }
    }
}
