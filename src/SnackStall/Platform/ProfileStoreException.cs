namespace SnackStall.Platform;

/// <summary>Why the profile file could not be opened or written.</summary>
public enum ProfileStoreFailure
{
    /// <summary>The file is not a profile database or is damaged.</summary>
    NotADatabase,
    /// <summary>Another running copy of the game holds the file.</summary>
    InUse,
    /// <summary>The file or its folder cannot be written.</summary>
    ReadOnly,
    DiskFull,
    IoError,
    Other,
}

/// <summary>
/// The profile file could not be opened or written. <see cref="Exception.Message"/> is plain English
/// for the log; <see cref="PlayerMessage"/> is the short line shown on screen.
/// </summary>
public sealed class ProfileStoreException : Exception
{
    public ProfileStoreException(string filePath, ProfileStoreFailure failure, string message, string playerMessage,
        Exception? inner = null)
        : base(message, inner)
    {
        FilePath = filePath;
        Failure = failure;
        PlayerMessage = playerMessage;
    }

    public string FilePath { get; }
    public ProfileStoreFailure Failure { get; }
    public string PlayerMessage { get; }
}
