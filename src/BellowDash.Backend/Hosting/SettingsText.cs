using System.Reflection;
using System.Text;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// The members of a settings record as its generated text would print them, with every <see cref="SecretAttribute"/>
/// setting replaced by whether it is set: a record prints all its properties, so one logged or shown in an exception
/// would otherwise carry the database password and the signing key with it.
/// </summary>
internal static class SettingsText
{
    public static bool PrintMembers(object settings, StringBuilder builder)
    {
        var first = true;
        foreach (var property in settings.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!first)
            {
                builder.Append(", ");
            }

            first = false;
            var value = property.GetValue(settings);
            builder.Append(property.Name).Append(" = ");
            if (property.IsDefined(typeof(SecretAttribute)))
            {
                builder.Append(value is null or "" ? "(none)" : "(set)");
            }
            else
            {
                builder.Append(value);
            }
        }

        return true;
    }
}
