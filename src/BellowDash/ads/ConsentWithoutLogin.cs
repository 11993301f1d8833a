using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// The login scene runs the consent step, which sets the ads up, on its way to the run. A run entered without it (a
/// scene named on the command line) runs that step when the in-game scene starts, so that a continue has its ad.
/// </summary>
public class ConsentWithoutLogin : Component
{
    protected override void Start()
    {
        if (GlobalManagerTable.GDPRManager is { IsEndGDPR: false } consent
            && GlobalManagerTable.AdsManager is { IsInit: false, AdsInitRoutine: null })
        {
            consent.UpdateConsentInfo();
        }
    }
}
