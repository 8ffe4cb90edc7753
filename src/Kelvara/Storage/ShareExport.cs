namespace Kelvara.Storage;

/// <summary>Hands a file on to other applications: the desktop's form of the share sheet.</summary>
public sealed class ShareExport;
