using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Assets.Security;

namespace Assets.Download;

/// <summary>
/// The package manager's HTTP: one shared client whose redirects are followed by
/// <see cref="ContentRedirects"/> (each target checked by the address rule), small files into memory with a size cap, package files into a
/// temporary file with their size and SHA-256 checked on the way; every transfer under a
/// <see cref="TransferWatchdog"/> (minimum rate and deadline).
/// </summary>
internal static class ContentHttp
{
    /// <summary>Largest manifest accepted (about 50,000 files).</summary>
    public const int MaxManifestBytes = 16 << 20;

    /// <summary>Largest package version file accepted (a package name and a version).</summary>
    public const int MaxVersionFileBytes = 16 << 10;

    /// <summary>Largest manifest signature accepted (the base64 text of one ECDSA signature).</summary>
    public const int MaxSignatureBytes = 4 << 10;

    private const int CopyBufferSize = 128 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        MaxConnectionsPerServer = 256,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>GETs a small file, trying the main address and then the fallback; throws <see cref="ContentFetchException"/> with every attempt's reason.</summary>
    public static async Task<byte[]> GetSmallAsync(IRemoteServices remote, string fileName, int maxBytes, TimeSpan timeout, bool appendTimestamp,
        TransferRate? rate = null)
    {
        using var total = new CancellationTokenSource(timeout);
        var errors = new List<string>();
        foreach (var url in Addresses(remote, fileName))
        {
            var address = appendTimestamp ? url + (url.Contains('?') ? "&" : "?") + "t=" + DateTime.UtcNow.Ticks : url;
            // A stalled or trickling address gives way to the next within a window, not at the end of the whole time-out.
            using var watch = new TransferWatchdog(total.Token, timeout, rate ?? TransferRate.Default);
            try
            {
                return await GetBytesAsync(address, maxBytes, watch).ConfigureAwait(false);
            }
            catch (Exception e) when (IsFetchFailure(e))
            {
                errors.Add(watch.Reason is { } slow && e is OperationCanceledException ? $"GET {url}: {slow}." : Describe(url, e, total.IsCancellationRequested, timeout));
                if (total.IsCancellationRequested)
                {
                    break;
                }
            }
        }

        throw new ContentFetchException(string.Join("; ", errors));
    }

    /// <summary>
    /// Downloads one package file of at most <see cref="WholeInMemoryBytes"/> to <paramref name="tempPath"/>,
    /// adding every received byte to <paramref name="received"/>; throws <see cref="ContentFetchException"/>
    /// when the transfer fails, delivers less than <paramref name="rate"/> asks (<see cref="TransferRate.Default"/>
    /// when null), is not complete within <paramref name="timeout"/> plus its size at the rate's deadline
    /// speed, or the bytes are not exactly the expected ones.
    /// </summary>
    public static Task DownloadAsync(string url, string tempPath, long expectedSize, string expectedSha256,
        TimeSpan timeout, Action<long> received, CancellationToken cancel, TransferRate? rate = null)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(expectedSize, WholeInMemoryBytes);
        return Transfer(url, timeout, expectedSize, rate, received, cancel, async (idle, _, count) =>
        {
            using var response = await ContentRedirects.SendAsync(Client, url, Get, idle.Token).ConfigureAwait(false);
            RequireSuccess(url, response);
            if (response.Content.Headers.ContentLength is { } length && length != expectedSize)
            {
                throw new ContentFetchException($"GET {url}: the server sends {length} bytes; the manifest says {expectedSize}.");
            }

            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await ReceiveWhole(url, body, tempPath, expectedSize, expectedSha256, count, idle.Token).ConfigureAwait(false);
        });
    }

    /// <summary>A file up to this size is received into memory, checked, then written in one go; a larger one is resumable.</summary>
    public const int WholeInMemoryBytes = 8 << 20;

    /// <summary>
    /// Downloads a large package file into its partial download, continuing from the bytes a cut
    /// transfer left when the server offers ranges (a server without them sends the whole file, which
    /// then starts from byte 0); the whole file's size and SHA-256 are checked at the end. A transfer
    /// that is cut keeps the partial file for the next try; bytes that turn out wrong are dropped.
    /// </summary>
    public static Task DownloadResumableAsync(string url, Cache.PartialDownload partial, TimeSpan timeout,
        Action<long> received, CancellationToken cancel, TransferRate? rate = null) =>
        Transfer(url, timeout, partial.Size, rate, received, cancel, async (idle, buffer, count) =>
    {
        var (have, validator) = partial.Resumable();
        HttpRequestMessage Ranged(Uri address)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
                if (validator is not null)
                {
                    // A changed file on the server answers with the whole of it rather than a range of other bytes.
                    request.Headers.TryAddWithoutValidation("If-Range", validator);
                }
            }

            return request;
        }

        using var response = await ContentRedirects.SendAsync(Client, url, Ranged, idle.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is not { HasRange: true } || range.From != have || range.Length != partial.Size)
            {
                partial.Delete();
                throw new ContentFetchException($"GET {url}: the server sent range {OutsideText.ForLog(range?.ToString())}, not bytes {have}- of {partial.Size}.");
            }
        }
        else
        {
            if (have > 0 && response.StatusCode != HttpStatusCode.OK)
            {
                // 416 and the like: the kept bytes are no use for this server's file.
                partial.Delete();
            }

            RequireSuccess(url, response);
            have = 0;
            if (response.Content.Headers.ContentLength is { } length && length != partial.Size)
            {
                throw new ContentFetchException($"GET {url}: the server sends {length} bytes; the manifest says {partial.Size}.");
            }

            partial.SaveInfo(Validator(response));
        }

        await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long total = have;
        await using (var file = new FileStream(partial.Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous))
        {
            file.SetLength(have);
            await HashPrefix(file, have, hash, buffer, idle.Token).ConfigureAwait(false);
            received(have);
            while (true)
            {
                var read = await body.ReadAsync(buffer.AsMemory(0, CopyBufferSize), idle.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                total += read;
                if (total > partial.Size)
                {
                    partial.Delete();
                    throw new ContentFetchException($"GET {url}: more than the {partial.Size} bytes the manifest says.");
                }

                hash.AppendData(buffer, 0, read);
                await file.WriteAsync(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                count(read);
            }
        }

        if (total != partial.Size)
        {
            throw new ContentFetchException($"GET {url}: received {total} of {partial.Size} bytes.");
        }

        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != partial.Sha256)
        {
            partial.Delete();
            throw new ContentFetchException($"GET {url}: SHA-256 {actual} does not match the manifest's {partial.Sha256}.");
        }
    });

    /// <summary>
    /// Runs one transfer under the address rule, a <see cref="TransferWatchdog"/> (minimum rate and
    /// deadline) and a pooled copy buffer, turning transport failures into <see cref="ContentFetchException"/>.
    /// The body counts its bytes through the callback it is given, which tells the watchdog too.
    /// </summary>
    private static async Task Transfer(string url, TimeSpan timeout, long size, TransferRate? rate, Action<long> received,
        CancellationToken cancel, Func<TransferWatchdog, byte[], Action<long>, Task> body)
    {
        var refused = ContentAddressRule.Check(url);
        if (refused is not null)
        {
            throw new ContentFetchException(refused);
        }

        rate ??= TransferRate.Default;
        using var watch = new TransferWatchdog(cancel, rate.Deadline(timeout, size), rate);
        void Counted(long n)
        {
            watch.Received(n);
            received(n);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            await body(watch, buffer, Counted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new ContentFetchException($"GET {url}: {watch.Reason ?? "cancelled"}.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new ContentFetchException($"GET {url}: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The response's strong validator (ETag, else Last-Modified), or null.</summary>
    private static string? Validator(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            return tag.ToString();
        }

        return response.Content.Headers.LastModified is { } modified ? modified.ToString("R") : null;
    }

    private static async Task HashPrefix(FileStream file, long length, IncrementalHash hash, byte[] buffer, CancellationToken cancel)
    {
        file.Position = 0;
        var left = length;
        while (left > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(CopyBufferSize, left)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException($"The partial download {file.Name} is shorter than it was.");
            }

            hash.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    private static async Task ReceiveWhole(string url, Stream body, string tempPath, long expectedSize, string expectedSha256,
        Action<long> received, CancellationToken cancel)
    {
        var size = (int)expectedSize;
        var data = ArrayPool<byte>.Shared.Rent(size + 1);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            var total = 0;
            while (true)
            {
                // One byte of room past the expected size tells an overlong body from an exact one.
                var read = await body.ReadAsync(data.AsMemory(total, size + 1 - total), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (total + read > size)
                {
                    throw new ContentFetchException($"GET {url}: more than the {expectedSize} bytes the manifest says.");
                }

                // Hashed while still in the processor's cache, and between reads rather than after the last one.
                hash.AppendData(data, total, read);
                total += read;
                received(read);
            }

            Check(url, total, expectedSize, Convert.ToHexStringLower(hash.GetHashAndReset()), expectedSha256);
            using var file = File.OpenHandle(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, expectedSize);
            RandomAccess.Write(file, data.AsSpan(0, total), 0);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(data);
        }
    }

    private static void Check(string url, long total, long expectedSize, string actual, string expectedSha256)
    {
        if (total != expectedSize)
        {
            throw new ContentFetchException($"GET {url}: received {total} of {expectedSize} bytes.");
        }

        if (actual != expectedSha256)
        {
            throw new ContentFetchException($"GET {url}: SHA-256 {actual} does not match the manifest's {expectedSha256}.");
        }
    }

    /// <summary>The main address of a file and, when it differs, the fallback, each with its path's doubled slashes made single.</summary>
    public static List<string> Addresses(IRemoteServices remote, string fileName)
    {
        var main = SingleSlashes(remote.GetRemoteMainURL(fileName));
        var fallback = remote.GetRemoteFallbackURL(fileName) is { Length: > 0 } f ? SingleSlashes(f) : "";
        return fallback.Length == 0 || fallback == main ? [main] : [main, fallback];
    }

    /// <summary>
    /// The address with every run of "/" in its path made one: the launcher's package host URL joins
    /// the content root and the platform directory as they are ("content//CDN/..."), which a strict
    /// host refuses or resolves elsewhere. The scheme's "//" and any query are left alone.
    /// </summary>
    internal static string SingleSlashes(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return url;
        }

        var pathStart = url.IndexOf('/', scheme + 3);
        if (pathStart < 0)
        {
            return url;
        }

        var query = url.IndexOfAny(['?', '#'], pathStart);
        var pathEnd = query < 0 ? url.Length : query;
        if (url.AsSpan(pathStart, pathEnd - pathStart).IndexOf("//", StringComparison.Ordinal) < 0)
        {
            return url;
        }

        var result = new System.Text.StringBuilder(url.Length);
        result.Append(url, 0, pathStart);
        for (var i = pathStart; i < pathEnd; i++)
        {
            if (url[i] != '/' || result[^1] != '/')
            {
                result.Append(url[i]);
            }
        }

        return result.Append(url, pathEnd, url.Length - pathEnd).ToString();
    }

    public static bool IsFetchFailure(Exception e) =>
        e is HttpRequestException or IOException or OperationCanceledException or ContentFetchException;

    private static async Task<byte[]> GetBytesAsync(string url, int maxBytes, TransferWatchdog watch)
    {
        var cancel = watch.Token;
        var refused = ContentAddressRule.Check(url);
        if (refused is not null)
        {
            throw new ContentFetchException(refused);
        }

        using var response = await ContentRedirects.SendAsync(Client, url, Get, cancel).ConfigureAwait(false);
        RequireSuccess(url, response);
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw new ContentFetchException($"GET {url}: {response.Content.Headers.ContentLength} bytes is more than the {maxBytes} accepted.");
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[Math.Min(16 * 1024, maxBytes + 1)];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > maxBytes)
            {
                throw new ContentFetchException($"GET {url}: more than the {maxBytes} bytes accepted.");
            }

            watch.Received(read);
            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }

    private static HttpRequestMessage Get(Uri address) => new(HttpMethod.Get, address);

    private static void RequireSuccess(string url, HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new ContentFetchException($"GET {url}: HTTP {(int)response.StatusCode} {OutsideText.ForLog(response.ReasonPhrase)}.");
        }
    }

    private static string Describe(string url, Exception e, bool timedOut, TimeSpan timeout) => e switch
    {
        ContentFetchException => e.Message,
        OperationCanceledException when timedOut => $"GET {url}: no answer within {timeout.TotalSeconds:0.#} s (time-out).",
        _ => $"GET {url}: {e.Message}",
    };
}
