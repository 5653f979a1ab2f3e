namespace CorvanaCore;

/// <summary>Callback of the file picker: the library calls <see cref="onComplete"/> with the picked file's description.</summary>
public sealed class FileSelectedListener : FacadeProxy
{
    public const string Interface = FacadeHost.Prefix + "activities.FileSelectedListener";

    public Action<string>? onFileSelected;

    public FileSelectedListener(Action<string>? onFileSelected) : base(Interface)
    {
        this.onFileSelected = onFileSelected;
    }

    public void onComplete(string fileSelected) => onFileSelected?.Invoke(fileSelected);
}

/// <summary>Callback of the background MP3 search: <see cref="onComplete"/> gets the ";"-joined paths.</summary>
public sealed class Mp3FilesListener : FacadeProxy
{
    public const string Interface = FacadeHost.Prefix + "activities.Mp3FilesListener";

    public Action<string>? onFilesFound;

    public Mp3FilesListener(Action<string>? onFilesFound) : base(Interface)
    {
        this.onFilesFound = onFilesFound;
    }

    public void onComplete(string files) => onFilesFound?.Invoke(files);
}
