/*
 * Decides whether an event may enter the queue, judging its name first, then the number of
 * parameters, then each parameter's name and value. Check stops at the first broken rule and
 * returns its text, which the analytics service puts in its warning.
 */
using System.Text.RegularExpressions;

namespace Velmo.Services.Analytics;

/// <summary>The collector's limits on names and values, checked before an event is queued.</summary>
public static partial class EventRules
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxStringLength = 100;

    /// <summary>
    /// Null and empty names fail the length test before the pattern runs.
    /// </summary>
    public static bool IsValidName(string? name) => name is { Length: > 0 and <= MaxNameLength } && NamePattern().IsMatch(name);

    /// <summary>Null when the event may be sent, otherwise why not.</summary>
    public static string? Check(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!IsValidName(name))
        {
            return $"event name '{name}' must be a letter then letters, digits or '_', at most {MaxNameLength} characters";
        }

        // The parameterless form needs only a valid name.
        if (parameters is null)
        {
            return null;
        }

        // Exactly 25 parameters pass; 26 do not.
        if (parameters.Count > MaxParameters)
        {
            return $"event '{name}' has {parameters.Count} parameters, more than {MaxParameters}";
        }

        foreach (var p in parameters)
        {
            if (!IsValidName(p.Name))
            {
                return $"parameter name '{p.Name}' of '{name}' is not allowed";
            }

            // Length counts UTF-16 units, so a character outside the basic plane counts as two.
            if (p.Value is string s && s.Length > MaxStringLength)
            {
                return $"parameter '{p.Name}' of '{name}' is longer than {MaxStringLength} characters";
            }

            // The boxed type must match exactly: 5L passes, while the int 5 is refused. Null is
            // allowed.
            if (p.Value is not (null or string or long or double))
            {
                return $"parameter '{p.Name}' of '{name}' is neither text, a 64-bit integer nor a double";
            }
        }

        return null;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();
}
