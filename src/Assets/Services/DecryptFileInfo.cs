namespace Assets;

/// <summary>The file the decryption service is asked about: its stored name and the local path to read.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath);
