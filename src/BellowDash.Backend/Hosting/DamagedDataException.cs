namespace BellowDash.Backend.Hosting;

/// <summary>A data file that cannot be trusted: the backend refuses to start rather than serve what is left of it.</summary>
public sealed class DamagedDataException(string file, string detail) : Exception(
    $"The data file {file} is damaged ({detail}). The backend will not serve it: restore it from a backup, or move it aside to start that database empty.")
{
    public string File { get; } = file;
}
