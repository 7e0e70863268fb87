namespace Prismel;

/// <summary>The profiling scopes the feature's passes open while they execute, named by these members.</summary>
public enum VornProfileId
{
    EnvironmentSettings = 0,
    AtmosphericScattering = 1,
    PreZ = 2,
    HairOpaque = 3,
    Distort = 4,
}
