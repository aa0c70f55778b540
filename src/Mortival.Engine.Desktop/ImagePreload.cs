namespace Mortival.Engine.Desktop;

/// <summary>
/// Pictures of the assets folder decoded on worker threads ahead of their first use, from before the window
/// exists, so that the first frame does not decode them on the graphics thread (the login screen's 3840 x 1080
/// background took 0.1 s of it). Taken on the graphics thread only.
/// </summary>
public sealed class ImagePreload
{
    private readonly Dictionary<string, Task<DecodedImage>> _images = new(StringComparer.Ordinal);

    /// <param name="root">The assets folder.</param>
    /// <param name="paths">Pictures relative to it; those outside it are left to the first use to refuse.</param>
    public ImagePreload(string root, IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (_images.ContainsKey(path))
                continue;
            string full;
            try
            {
                full = AssetFolder.Resolve(root, path);
            }
            catch (ArgumentException)
            {
                continue;
            }
            _images[path] = Task.Run(() => DecodedImage.Read(full));
        }
    }

    /// <summary>The picture preloaded for <paramref name="path"/>, once decoded; null when it was not preloaded (or
    /// was taken before). A picture that failed throws as <see cref="DecodedImage.Read"/> does.</summary>
    public DecodedImage? Take(string path) =>
        _images.Remove(path, out var image) ? image.GetAwaiter().GetResult() : null;
}
