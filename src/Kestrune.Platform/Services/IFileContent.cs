namespace Kestrune.Platform;

/// <summary>What <see cref="AtomicFileWriter"/> writes when the content is not one array: written on its thread.</summary>
internal interface IFileContent
{
    void WriteTo(Stream target);

    /// <summary>The writer is done with it: written, failed, or replaced by newer content before it was started.</summary>
    void Release();
}
