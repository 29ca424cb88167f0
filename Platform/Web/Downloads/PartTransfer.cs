using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Platform;

/// <summary>
/// Fetches one <see cref="FileDownload"/> into its part file: resumes with an open-ended range
/// from what the part holds, tries the next origin when one fails, and leaves the part file
/// complete and verified (true), or failed with its outcome set. A 200 to a ranged request
/// replaces what was held; a 416 drops it and asks again from the start; bytes past the length,
/// a short body or another hash drop it too. Error bodies are never written.
/// </summary>
internal sealed class PartTransfer(FileDownload download, DownloadLimits limits, DownloadBatch batch, CancellationToken cancel)
{
    private const int BufferSize = 256 * 1024;

    public async Task<bool> RunAsync()
    {
        PartFile part;
        try
        {
            part = PartFile.Open(download.PartPath, download.Length);
        }
        catch (PartWriteException e)
        {
            download.Fail(e.IsDiskFull ? DownloadOutcome.DiskFull : DownloadOutcome.WriteError, e.Message);
            return false;
        }
        using (part)
        {
            try
            {
                // Complete from an earlier attempt (whose rename failed, or a process that ended before it).
                if (part.Existed && part.Length == download.Length)
                {
                    if (part.Matches(download.Sha256Hex)) return true;
                    part.Restart();
                }
                foreach (var url in download.Urls)
                {
                    download.Url = url;
                    if (await FetchAsync(url, part).ConfigureAwait(false)) return true;
                    if (download.Outcome is DownloadOutcome.DiskFull or DownloadOutcome.WriteError || cancel.IsCancellationRequested) return false;
                    // What this origin sent was not the file: the next one starts afresh.
                    if (download.Outcome is DownloadOutcome.Damaged or DownloadOutcome.WrongHash) part.Restart();
                }
                return false;
            }
            catch (PartWriteException e)
            {
                download.Fail(e.IsDiskFull ? DownloadOutcome.DiskFull : DownloadOutcome.WriteError, e.Message);
                return false;
            }
            finally
            {
                if (download.Outcome is DownloadOutcome.Damaged or DownloadOutcome.WrongHash) part.Discard();
            }
        }
    }

    /// <summary>One origin: true when the part file ends complete and verified.</summary>
    private async Task<bool> FetchAsync(string url, PartFile part)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            download.Fail(DownloadOutcome.NetworkError, $"'{url}' is not an http(s) URL");
            return false;
        }
        for (var fromStart = false; ; fromStart = true)
        {
            batch.OnRequestStarted(download);
            var received = new Counter(batch);
            using var watchdog = new TransferWatchdog(limits, cancel);
            try
            {
                var result = await RequestAsync(uri, part, received, watchdog).ConfigureAwait(false);
                if (result != Answer.RangeRefused || fromStart) return result == Answer.Verified;
                part.Restart();
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested && watchdog.Reason is { } reason)
            {
                download.Fail(DownloadOutcome.NetworkError, reason);
                return false;
            }
            catch (Exception e) when (e is not PartWriteException)
            {
                download.Fail(DownloadOutcome.NetworkError, cancel.IsCancellationRequested ? "cancelled" : e.Message);
                return false;
            }
            finally
            {
                received.Finish();
            }
        }
    }

    private async Task<Answer> RequestAsync(Uri uri, PartFile part, Counter received, TransferWatchdog watchdog)
    {
        var offset = part.Length;
        using var request = SharedHttpClient.NewGet(uri);
        if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
        using var response = await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
        watchdog.Arrived(0);
        var status = (int)response.StatusCode;
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && offset > 0)
        {
            Log.Warning($"{uri}: the range from byte {offset} was refused (416); the {offset} bytes held are dropped and the file is asked for from its start.");
            return Answer.RangeRefused;
        }
        if (status >= 400)
        {
            download.ErrorStatus = status;
            download.Fail(DownloadOutcome.NetworkError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            return Answer.Failed;
        }
        if (offset > 0)
        {
            if (response.StatusCode != HttpStatusCode.PartialContent)
            {
                part.Restart();
            }
            else if (response.Content.Headers.ContentRange?.From != offset)
            {
                download.Fail(DownloadOutcome.NetworkError, string.Format(CultureInfo.InvariantCulture,
                    "asked for the bytes from {0}, the server sent a range from {1}", offset, response.Content.Headers.ContentRange?.From));
                return Answer.Failed;
            }
        }

        await using var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
        // Two buffers: the next read fills one while the bytes of the other are written and hashed.
        var buffers = new[] { ArrayPool<byte>.Shared.Rent(BufferSize), ArrayPool<byte>.Shared.Rent(BufferSize) };
        var storing = Task.CompletedTask;
        try
        {
            var held = part.Length;
            for (var turn = 0; ; turn ^= 1)
            {
                var buffer = buffers[turn];
                // One byte more than the file can have is enough to know the body is too long.
                var room = (int)Math.Min(buffer.Length, download.Length - held + 1);
                var read = await body.ReadAsync(buffer.AsMemory(0, room), watchdog.Token).ConfigureAwait(false);
                if (read == 0) break;
                watchdog.Arrived(read);
                received.Add(read);
                if (held + read > download.Length)
                {
                    download.Fail(DownloadOutcome.Damaged, string.Format(CultureInfo.InvariantCulture,
                        "the body runs past the listed {0} bytes; the transfer was stopped", download.Length));
                    return Answer.Failed;
                }
                await storing.ConfigureAwait(false);
                storing = part.AppendAsync(buffer.AsMemory(0, read));
                held += read;
            }
            await storing.ConfigureAwait(false);
        }
        finally
        {
            // The part file and the buffers are let go once the last append has ended. Its
            // failure was thrown above, or the transfer already ends for another reason.
            try
            {
                await storing.ConfigureAwait(false);
            }
            catch (Exception)
            {
            }
            foreach (var buffer in buffers) ArrayPool<byte>.Shared.Return(buffer);
        }
        if (part.Length != download.Length)
        {
            download.Fail(DownloadOutcome.Damaged, string.Format(CultureInfo.InvariantCulture,
                "{0} bytes arrived, the file has {1}", part.Length, download.Length));
            return Answer.Failed;
        }
        if (!part.Matches(download.Sha256Hex))
        {
            download.Fail(DownloadOutcome.WrongHash, "the bytes do not match the file's SHA-256 " + download.Sha256Hex);
            return Answer.Failed;
        }
        part.StartWriteback();
        return Answer.Verified;
    }

    private enum Answer
    {
        Verified,
        Failed,
        RangeRefused,
    }

    /// <summary>Bytes one request received: counted in flight while it runs, finished once it ends.</summary>
    private sealed class Counter(DownloadBatch batch)
    {
        private long _bytes;

        public void Add(int bytes)
        {
            _bytes += bytes;
            batch.AddInFlight(bytes);
        }

        public void Finish()
        {
            batch.FinishRequest(_bytes);
            _bytes = 0;
        }
    }
}
