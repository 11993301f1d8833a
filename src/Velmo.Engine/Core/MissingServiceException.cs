namespace Velmo.Engine.Core;

/// <summary>A world was asked for a service it was never given.</summary>
public sealed class MissingServiceException : InvalidOperationException
{
    public MissingServiceException(Type serviceType)
        : base($"The world has no {serviceType.Name}: add it when the world is built (World.Services.Add or World.AddSystem).")
    {
        ServiceType = serviceType;
    }

    public Type ServiceType { get; }
}
