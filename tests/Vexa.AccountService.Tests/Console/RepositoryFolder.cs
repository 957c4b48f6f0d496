namespace Vexa.AccountService.Tests.Console;

/// <summary>The repository the tests were built from, found by its solution file above the test binaries.</summary>
public static class RepositoryFolder
{
    public static string Root { get; } = Find();

    public static string Screenshots => Path.Combine(Root, "docs", "screenshots");

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vexa.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Vexa.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
