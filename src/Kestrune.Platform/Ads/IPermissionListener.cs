namespace Kestrune.Platform;

/// <summary>Answers to the permission requests a phone's ad service may make; 0 means granted.</summary>
public interface IPermissionListener
{
    void WriteExternalStorageResponse(int result);

    void AccessCoarseLocationResponse(int result);
}
