using System.Reflection;

namespace Corvenet.NameGen;

/// <summary>Reads a name list embedded in this assembly: one name a line, UTF-8.</summary>
internal static class NameListResource
{
    public static string[] Load(string fileName)
    {
        string resourceName = "Corvenet.NameGen.data." + fileName;
        Assembly assembly = typeof(NameListResource).Assembly;
        using Stream stream = assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException(
                $"Name list '{resourceName}' is not embedded in {assembly.GetName().Name}; " +
                "check the EmbeddedResource items of Corvenet.NameGen.csproj.");
        using var reader = new StreamReader(stream);

        var names = new List<string>(2048);
        // ReadLine also strips a '\r', in case a checkout turned the files into CRLF.
        while (reader.ReadLine() is { } line)
        {
            if (line.Length != 0)
            {
                names.Add(line);
            }
        }

        if (names.Count == 0)
        {
            throw new InvalidOperationException($"Name list '{resourceName}' is empty.");
        }

        return names.ToArray();
    }
}
