using Velmo.Engine.Storage;

namespace Velmo.Engine.Core;

public sealed record WorldOptions(IRealtimeSource Realtime, Preferences Preferences, ResourceStore Resources, IPlatform Platform);
