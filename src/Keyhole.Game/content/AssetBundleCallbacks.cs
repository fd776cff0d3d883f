using Keyhole.Engine.Bundles;

namespace RV7;

/// <summary>Progress of a download: bytes so far of the file at <paramref name="fileIndex"/>, or the end when <paramref name="completed"/>.</summary>
public delegate void AssetBundleDownloadProgress(ulong downloadedBytes, ulong totalBytes, int fileIndex, bool completed, string? error);

/// <summary>The bundles a load fetched, or none with the error.</summary>
public delegate void AssetBundleLoaded(ContentBundle[]? loadedAssetBundles, string? error);

/// <summary>An asset loaded in the background, or none.</summary>
public delegate void AsyncAssetLoaded<T>(T? asset) where T : class;

public delegate void AssetBundleDownloadFileSize(ulong totalBytes, string? error);

public delegate void AssetBundleCheckUpdateAndGetFileSize(ulong totalBytes, string? error);
