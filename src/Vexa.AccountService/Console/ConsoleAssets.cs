/*
 * Loads the embedded console files into memory once, when constructed, and afterwards answers
 * lookups by name from that dictionary without touching the assembly again.
 */
namespace Vexa.AccountService.Console;

/// <summary>The console's style sheet and icon, embedded in the library so that it needs no files beside the program.</summary>
public sealed class ConsoleAssets
{
    private readonly Dictionary<string, (byte[] Content, string ContentType)> assets = new(StringComparer.Ordinal);

    public ConsoleAssets()
    {
        var assembly = typeof(ConsoleAssets).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("console-assets/", StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var name = resource["console-assets/".Length..];
            // The suffix test minds letter case. The type matters because console answers carry
            // nosniff, under which browsers refuse a style sheet not served as text/css.
            assets[name] = (copy.ToArray(), name.EndsWith(".css", StringComparison.Ordinal) ? "text/css; charset=utf-8" : "application/octet-stream");
        }
    }

    public (byte[] Content, string ContentType)? Find(string name) => assets.TryGetValue(name, out var asset) ? asset : null;
}
