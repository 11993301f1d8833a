namespace Velmo.Services.Consent;

/// <summary>When the consent form is asked for: by the system's region, on every installation, or never.</summary>
public enum ConsentRequirement
{
    Auto,
    Always,
    Never,
}
