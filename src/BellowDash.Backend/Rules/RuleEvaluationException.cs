namespace BellowDash.Backend.Rules;

internal sealed class RuleEvaluationException(string message) : Exception(message);
