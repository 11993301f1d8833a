using Velmo.Engine.Storage;

namespace Velmo.Engine.Core;

/// <param name="Realtime">The real clock: the system's in a window, a stepped one in a headless run.</param>
public sealed record WorldOptions(TimeProvider Realtime, Preferences Preferences, ResourceStore Resources, IPlatform Platform);
