using Velmo.Engine.Animation;
using Velmo.Engine.Core;

namespace Velmo.Art.Showcase;

/// <summary>Plays one of the runner's clips on repeat; a clip that holds its last pose starts over every second.</summary>
public sealed class ShowcaseRunner : Component
{
    private const float ReplaySeconds = 1f;
    private float sinceStart;

    public string Clip { get; set; } = string.Empty;

    protected override void Start() => GetComponent<SkeletonAnimation>()?.SetAnimation(Clip);

    protected override void Update()
    {
        var skeleton = GetComponent<SkeletonAnimation>();
        if (skeleton is null || skeleton.Loop)
        {
            return;
        }

        sinceStart += Time.DeltaTime;
        if (sinceStart >= ReplaySeconds)
        {
            sinceStart = 0f;
            skeleton.SetAnimation(Clip);
        }
    }
}
