/*
 * Carries one HTTP request as plain values, detached from the listener's context.
 */
namespace BellowDash.Tests.Connect;

public sealed record RecordedRequest(string Method, string RawUrl, IReadOnlyDictionary<string, string> Headers, string Body);
