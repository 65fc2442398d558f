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
    /// <summary>Something other than a file (a folder) sits where the profile file belongs.</summary>
    NotAFile,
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

    /// <summary>The reason in the player's words, shown on screen with the path.</summary>
    public static string ReasonInChinese(ProfileStoreFailure failure) => failure switch
    {
        ProfileStoreFailure.NotADatabase => "文件已损坏，或不是本游戏的存档",
        ProfileStoreFailure.InUse => "另一个正在运行的游戏占用着它",
        ProfileStoreFailure.ReadOnly => "文件或所在的文件夹是只读的",
        ProfileStoreFailure.NotAFile => "这个位置是文件夹，不是文件",
        ProfileStoreFailure.DiskFull => "磁盘已满",
        ProfileStoreFailure.IoError => "磁盘读写出错",
        _ => "原因见下方说明",
    };
}
