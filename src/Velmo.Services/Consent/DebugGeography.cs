namespace Velmo.Services.Consent;

/// <summary>A region to pretend to be in, for testing the consent step.</summary>
public enum DebugGeography
{
    Disabled,
    EEA,
    NotEEA,
}
