namespace Vexa.Engine.Storage;

/// <summary>Which convention <see cref="UserFolders"/> follows.</summary>
public enum FolderPlatform
{
    Linux,
    Windows,
    MacOS,
}
