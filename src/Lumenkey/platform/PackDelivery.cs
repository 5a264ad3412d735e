/*
 * Brings a content pack into the data folder and mounts it, a small step per poll. A PackJob hangs
 * its Advance and cancel delegates on a PackRequest, so polling the request drives the job's state
 * machine. The job takes the manifest from a PackSource, has it fill a staging folder, then
 * commits that folder through PackStore, checks it and mounts it. FolderPackSource works inside
 * the poll, while HttpPackSource runs tasks that the poll only inspects. PackHealth checks a
 * delivered pack again when a load from it fails. CellularDataDialog asks for the consent that the
 * job waits for on mobile data.
 */
using System.Numerics;
using System.Security.Cryptography;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.UI;
using Lumenkey.Menus;

namespace Lumenkey.Platform;

/// <summary>
/// Where a pack comes from. It first reads the pack's manifest, then moves its files into a staging
/// folder; each step is polled once a frame on the main thread and reports when it has finished.
/// </summary>
internal abstract class PackSource
{
    /// <summary>
    /// Bytes received so far over all files. It is a field because Interlocked needs a reference to
    /// it: the HTTP source adds to it off the main thread while the job reads it.
    /// </summary>
    public long Transferred;
    /// <summary>
    /// Returns false while still waiting. True means the attempt has ended, and the caller must
    /// then look at both the error and the manifest, since either can tell of a failure.
    /// </summary>
    public abstract bool PollManifest(out PackManifest? manifest, out int error);
    public abstract void BeginTransfer(PackManifest manifest, string staging);
    /// <summary>
    /// True means the transfer has ended, well or badly; only an error of 0 with it means that
    /// every listed file is in staging.
    /// </summary>
    public abstract bool PollTransfer(out int error);
    /// <summary>
    /// The job calls this on failure as well as on cancellation, so an override must bear being
    /// called after the source has already finished.
    /// </summary>
    public virtual void Cancel() { }
}

/// <summary>
/// One request's way: installed → its contents checked once a run → mount; else manifest, the
/// mobile-data consent, the transfer into staging, the move into place, the check of the files
/// where they now lie, the install mark, the mount. Any failure removes the staging folder; a
/// delivered pack that no longer matches its manifest is removed and fetched again (once), or
/// the request fails. A manifest that lists no files is refused. No pack is mounted unchecked.
/// </summary>
internal sealed class PackJob
{
    /// <summary>
    /// A delivered pack goes from Start to Verify, or straight to Done when already verified. A new
    /// one passes through all the steps in order. The one way back is from Verify to Manifest, for
    /// a refetch.
    /// </summary>
    enum Step { Start, Manifest, Consent, Transfer, Verify, Done }

    readonly LocalPackClient client;
    readonly PackRequest request;
    readonly PackSource? source;
    Step step = Step.Start;
    PackManifest? manifest;
    /// <summary>
    /// Set only between the consent step and the commit. It is cleared once the folder has been
    /// moved or discarded, so that later cleanup cannot touch it again.
    /// </summary>
    string? staging;
    PackCheck? checking;
    string checkedFolder = "";
    /// <summary>
    /// freshDelivery tells the Verify step whether the checked files came from this job's own
    /// transfer, which decides between marking, refetching and failing.
    /// </summary>
    bool freshDelivery, refetched;

    public PackJob(LocalPackClient client, PackRequest request, PackSource? source)
    {
        this.client = client; this.request = request; this.source = source;
    }

    public void Attach()
    {
        if (request.IsDone) return;
        request.Status = PackRequestStatus.Pending;
        // Nothing happens until the first poll; attaching only connects the delegates.
        request.advance = Advance;
        request.cancel = () =>
        {
            if (request.IsDone) return;
            // The source is stopped before staging is discarded: a folder copy closes its open
            // files here, and open files could block the removal.
            source?.Cancel();
            PackStore.Discard(staging);
            staging = null;
            checking?.Dispose();
            checking = null;
            client.CloseDialog();
            step = Step.Done;
            // Finishing here sets IsDone, so PackRequest.Cancel does not finish the request a
            // second time.
            request.Finish(PackErrors.Canceled);
        };
    }

    /// <summary>
    /// Ends the job with the same cleanup as a cancellation, but leaves the dialog alone. Callers
    /// must return straight after it, because the step and the staging folder are gone.
    /// </summary>
    void Fail(int error, string why)
    {
        Log.Warn("[packs] " + request.PackName + ": " + LogText.Outside(why));
        source?.Cancel();
        PackStore.Discard(staging);
        staging = null;
        checking?.Dispose();
        checking = null;
        step = Step.Done;
        request.Finish(error);
    }

    void Advance()
    {
        if (request.IsDone) return;
        // File errors raised inside a poll, such as those of the folder copy, the commit or the
        // check, end the request as Disk. Other exceptions go on to whoever polled. Errors inside
        // the HTTP tasks do not pass here; the source reports them through its polls.
        try { AdvanceStep(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(PackErrors.Disk, "the data folder refused the pack: " + e.Message);
        }
    }

    void AdvanceStep()
    {
        switch (step)
        {
            case Step.Start:
                // Both tests must hold: a pack counted as installed whose manifest cannot be read
                // falls through and is fetched from the source.
                if (PackStore.IsInstalled(request.PackName) && PackStore.InstalledManifest(request.PackName) is { } installed)
                {
                    request.TotalBytes = request.DownloadedBytes = installed.TotalBytes;
                    request.DownloadProgress = 1f;
                    var folder = PackStore.InstalledFolder(request.PackName);
                    if (PackStore.IsVerified(request.PackName)) Mount(folder);
                    else BeginCheck(folder, installed, fresh: false);
                    return;
                }
                if (source == null) { Fail(PackErrors.PackNotFound, "no address and no local folder holds this pack"); return; }
                request.Status = PackRequestStatus.Downloading;
                step = Step.Manifest;
                return;

            case Step.Manifest:
                // The source cannot be null here, since Start refuses a missing one and the
                // refetch tests for it.
                if (!source!.PollManifest(out manifest, out int merr)) return;
                // A null manifest without an error code becomes BadManifest, so the request never
                // fails with error 0, which would read as success.
                if (merr != 0 || manifest == null) { Fail(merr == 0 ? PackErrors.BadManifest : merr, "its manifest could not be read"); return; }
                if (manifest.Files.Count == 0) { Fail(PackErrors.BadManifest, "its manifest lists no files"); return; }
                // The default of 1024 gives 1,073,741,824 bytes. A pack of exactly the limit
                // passes, and the test comes before any listed file is transferred.
                long limit = (long)(Settings.GetFloat("packsMaxMegabytes", "LUMENKEY_PACKS_MAX_MB", 1024) * 1048576);
                if (manifest.TotalBytes > limit) { Fail(PackErrors.TooLarge, "it is larger than " + limit + " bytes"); return; }
                request.TotalBytes = manifest.TotalBytes;
                step = Step.Consent;
                // Runs the consent step in the same poll, so a pack that needs no consent starts
                // its transfer without losing a frame.
                goto case Step.Consent;

            case Step.Consent:
                // The condition is tested anew on each poll and has no time limit. A declined
                // dialog leaves CellularApproved false, so the request keeps waiting until consent
                // is given, the network setting changes or it is cancelled.
                if (LocalPackClient.OnMobileData && !client.CellularApproved && manifest!.TotalBytes > 0)
                {
                    // LocalPackClient.ShowConfirmationDialog reads this number for its question,
                    // so it must be set before the waiting status invites the dialog.
                    client.pendingCellularBytes = manifest.TotalBytes;
                    request.Status = PackRequestStatus.WaitingForWifi;
                    return;
                }
                request.Status = PackRequestStatus.Downloading;
                staging = PackStore.NewStaging(request.PackName);
                source!.BeginTransfer(manifest!, staging);
                step = Step.Transfer;
                return;

            case Step.Transfer:
                bool finished = source!.PollTransfer(out int terr);
                long total = Math.Max(1, manifest!.TotalBytes);
                request.DownloadedBytes = Math.Min(manifest.TotalBytes, Interlocked.Read(ref source.Transferred));
                // With 3,145,728 of 12,582,912 bytes this gives 0.25. A pack whose files are all
                // empty has no fraction to show, so it stays at 0 until the transfer ends and then
                // jumps to 1.
                request.DownloadProgress = manifest.TotalBytes == 0 ? (finished ? 1f : 0f) : Math.Clamp((float)((double)request.DownloadedBytes / total), 0f, 1f);
                if (!finished) return;
                if (terr != 0) { Fail(terr, terr == PackErrors.Damaged ? "the download is damaged" : "the transfer failed (" + terr + ")"); return; }
                var target = PackStore.Commit(staging!, manifest);
                // The files have left staging, so a later failure must not discard that path; from
                // here a bad pack is removed through PackStore.Remove.
                staging = null;
                request.DownloadProgress = 1f;
                Log.Info("[packs] " + request.PackName + " delivered (" + manifest.TotalBytes + " bytes)");
                BeginCheck(target, manifest, fresh: true);
                return;

            case Step.Verify:
                // Hashes one slice per poll and returns while files remain. At the end, bad is
                // null when everything matched, or else says what did not.
                if (!checking!.Step(PackCheckBytesPerFrame, out var bad)) return;
                checking.Dispose();
                checking = null;
                if (bad == null)
                {
                    // The mark is written only after the check has passed, so a delivery that
                    // breaks off before this point is not marked as installed.
                    if (freshDelivery) PackStore.MarkInstalled(manifest!);
                    PackStore.SetVerified(request.PackName, true);
                    Mount(checkedFolder);
                    return;
                }
                Log.Error("[packs] " + request.PackName + " does not match its manifest (" + LogText.Outside(bad) + "); it is removed");
                PackStore.Remove(request.PackName);
                // Only a pack that was already installed gets a second chance. A fresh delivery
                // that fails its check ends as Damaged, so a source with bad files cannot cause an
                // endless loop. The source has not been used yet at this point, so its counter and
                // tasks start from nothing.
                if (!freshDelivery && !refetched && source != null)
                {
                    refetched = true;
                    Log.Info("[packs] " + request.PackName + " is fetched again");
                    request.DownloadProgress = 0f;
                    request.DownloadedBytes = 0;
                    request.Status = PackRequestStatus.Downloading;
                    // Goes back to the manifest rather than the transfer, because the one in hand
                    // came from the removed pack and must be replaced by the source's own.
                    step = Step.Manifest;
                    return;
                }
                Fail(PackErrors.Damaged, "the pack is damaged");
                return;
        }
    }

    /// <summary>Bytes hashed a frame while a pack is checked ("packsCheckBytesPerFrame", 4 MB).</summary>
    static long PackCheckBytesPerFrame => Math.Max(4096, (long)Settings.GetFloat("packsCheckBytesPerFrame", "LUMENKEY_PACKS_CHECK_BYTES", 4 * 1048576));

    /// <summary>Starts the check of the files' hashes (a slice a frame, the first at once); the request waits in <see cref="Step.Verify"/>.</summary>
    void BeginCheck(string folder, PackManifest m, bool fresh)
    {
        manifest = m;
        checkedFolder = folder;
        freshDelivery = fresh;
        checking = new PackCheck(folder, m);
        step = Step.Verify;
        // Enters the Verify step within the same poll, so the fields above must all be set first.
        // Callers return right after, as the job may already be finished.
        AdvanceStep();
    }

    void Mount(string folder)
    {
        var root = Path.GetFullPath(folder);
        // Watching starts before the mount, so that even the first failing load from this pack is
        // noticed.
        PackHealth.Watch();
        Lumenkey.Engine.Assets.Mount(root);
        request.Bundle = new AssetBundle(request.PackName, root);
        step = Step.Done;
        // Comes last: whoever waits for IsDone must find the bundle already set.
        request.Finish(PackErrors.None);
    }
}

/// <summary>
/// Watches loads from mounted packs: when a file of a delivered pack is found but cannot be read,
/// the pack's files are checked again; one that no longer matches its manifest is unmounted and
/// removed (the next request fetches it again) and reported in the log.
/// </summary>
internal static class PackHealth
{
    static int watching;

    public static void Watch()
    {
        // Exchange returns the old value, so only the first call subscribes. A second subscription
        // would handle each failed load twice.
        if (Interlocked.Exchange(ref watching, 1) == 0) Lumenkey.Engine.Assets.LoadFailed += OnLoadFailed;
    }

    /// <summary>Packs found whole after a failed load in this run: not checked again for every later failure.</summary>
    static readonly HashSet<string> FoundWhole = new(StringComparer.Ordinal);

    /// <summary>
    /// Reached from the asset loader's event and directly from AssetBundle.LoadAsset. Unlike the
    /// job's check, this one hashes the whole pack in a single call, on the thread where the load
    /// failed.
    /// </summary>
    internal static void OnLoadFailed(string file)
    {
        var name = PackStore.PackOf(file);
        if (name == null) return;
        // Keyed by the delivery (its folder and the time of its mark): a new delivery is checked afresh.
        var folder = PackStore.InstalledFolder(name);
        string key = Path.GetFullPath(folder) + "@" + File.GetLastWriteTimeUtc(Path.Combine(folder, PackStore.InstalledMark)).Ticks;
        // The lock covers only the look-up, not the hashing below, so other failing loads do not
        // wait for a long check.
        lock (FoundWhole) if (FoundWhole.Contains(key)) return;
        var manifest = PackStore.InstalledManifest(name);
        string? bad = manifest == null ? "its manifest is unreadable" : PackStore.Verify(folder, manifest);
        if (bad == null)
        {
            Log.Warn("[packs] " + name + ": a file could not be loaded although the pack matches its manifest");
            lock (FoundWhole) FoundWhole.Add(key);
            return;
        }
        Log.Error("[packs] " + name + " is damaged (" + LogText.Outside(bad) + "); it is unmounted and removed, and fetched again when next asked for");
        // Unmounted before the files are deleted, so that the loader does not go on searching a
        // folder that is disappearing.
        Lumenkey.Engine.Assets.Unmount(folder);
        PackStore.Remove(name);
    }
}

/// <summary>Copies a pack from a local folder, a slice of bytes a frame, checking every file against the manifest.</summary>
internal sealed class FolderPackSource : PackSource
{
    readonly string folder;
    readonly string name;
    PackManifest? manifest;
    string? staging;
    /// <summary>
    /// The copy is spread over many polls, so its place is kept in fields: the file's index, its
    /// open streams, its running hash and the bytes done.
    /// </summary>
    int fileIndex;
    /// <summary>
    /// These and the hash are opened together and closed together; a null reader means that the
    /// file at fileIndex has not been started.
    /// </summary>
    FileStream? reading, writing;
    IncrementalHash? hash;
    long fileDone;
    readonly byte[] buffer = new byte[81920];

    public FolderPackSource(string folder, string name) { this.folder = Path.GetFullPath(folder); this.name = name; }

    /// <summary>
    /// Finishes on the first call. A folder without a manifest file gets one built from its
    /// contents; a manifest that exists but cannot be parsed is an error and is not replaced by a
    /// built one.
    /// </summary>
    public override bool PollManifest(out PackManifest? m, out int error)
    {
        error = 0;
        var file = Path.Combine(folder, PackManifest.FileName);
        if (File.Exists(file))
        {
            m = PackManifest.Parse(File.ReadAllText(file), name, out var why);
            if (m == null) { Log.Warn("[packs] manifest of " + name + ": " + LogText.Outside(why)); error = PackErrors.BadManifest; }
        }
        else m = PackManifest.Build(folder, name);
        return true;
    }

    public override void BeginTransfer(PackManifest m, string stagingFolder) { manifest = m; staging = stagingFolder; }

    public override bool PollTransfer(out int error)
    {
        error = 0;
        // The floor of 256 keeps the copy moving even when the setting is 0 or negative. With the
        // default of 2,097,152 bytes, one poll on a large file makes 25 full reads of 81,920 and
        // one of 49,152.
        long budget = Math.Max(256, (long)Settings.GetFloat("packsCopyBytesPerFrame", "LUMENKEY_PACKS_COPY_BYTES", 2 * 1048576));
        while (budget > 0)
        {
            if (fileIndex >= manifest!.Files.Count) return true;
            var f = manifest.Files[fileIndex];
            if (reading == null)
            {
                var from = SafePath.Resolve(folder, f.Path);
                var to = SafePath.Resolve(staging!, f.Path);
                if (from == null || to == null || !File.Exists(from)) { error = PackErrors.Damaged; Close(); return true; }
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                reading = File.OpenRead(from);
                // CreateNew refuses an existing file, so a manifest that lists the same path twice
                // fails with an IOException, which the job reports as Disk, instead of overwriting
                // the first copy.
                writing = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                fileDone = 0;
            }
            // The count is at least 1 here, so a result of 0 can only mean the end of the file.
            int n = reading.Read(buffer, 0, (int)Math.Min(buffer.Length, budget));
            if (n > 0)
            {
                // Tested before writing, so a file longer than listed is stopped without its
                // excess reaching staging.
                if (fileDone + n > f.Size) { error = PackErrors.Damaged; Close(); return true; }
                writing!.Write(buffer, 0, n);
                hash!.AppendData(buffer, 0, n);
                fileDone += n;
                budget -= n;
                Interlocked.Add(ref Transferred, n);
                continue;
            }
            writing!.Flush(true);
            // The size test catches a file that is too short. The hash is compared as lowercase
            // hex, exactly, so the manifest must hold it in lowercase too.
            bool good = fileDone == f.Size && Convert.ToHexStringLower(hash!.GetHashAndReset()) == f.Sha256;
            // Closed before the result is reported, because a failure makes the job delete the
            // staging folder at once.
            Close();
            if (!good) { error = PackErrors.Damaged; return true; }
            fileIndex++;
        }
        // The budget runs out only after a read that returned bytes, so the current file still
        // awaits its end-of-file read and hash test. This therefore yields false, even when the
        // last byte of the last file has been copied.
        return fileIndex >= manifest!.Files.Count;
    }

    /// <summary>
    /// Clears the fields after disposing, so it can be called again at any time, as Cancel does
    /// after a failed transfer.
    /// </summary>
    void Close()
    {
        reading?.Dispose(); writing?.Dispose(); hash?.Dispose();
        reading = null; writing = null; hash = null;
    }

    public override void Cancel() => Close();
}

/// <summary>
/// Downloads a pack over HTTP: "&lt;address&gt;/&lt;name&gt;/pack.json", then every listed file beside it.
/// The bytes arrive on the HTTP client's asynchronous I/O; the frame only polls. Every request has a
/// time limit, and a transfer that receives nothing for "packsStallSeconds" is given up.
/// </summary>
internal sealed class HttpPackSource : PackSource
{
    /// <summary>
    /// Has no overall time limit, because that would also cut off a large download that is still
    /// flowing. Each request carries its own limit through a token instead.
    /// </summary>
    static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly Uri packUri;
    readonly string name;
    readonly CancellationTokenSource cancel = new();
    readonly TimeSpan stall;
    Task<string>? manifestTask;
    Task? transferTask;
    /// <summary>
    /// Written by the transfer task, possibly on another thread, and read by the polling thread,
    /// hence volatile.
    /// </summary>
    volatile int transferError;

    public HttpPackSource(Uri baseUri, string name)
    {
        this.name = name;
        // The closing slash matters: without it, resolving a file name would replace the pack's
        // segment. For a pack week1 under /packs/, pack.json would become /packs/pack.json instead
        // of /packs/week1/pack.json.
        packUri = new Uri(baseUri, Uri.EscapeDataString(name) + "/");
        float s = Settings.GetFloat("packsStallSeconds", "LUMENKEY_PACKS_STALL_SECONDS", 20f);
        // A value out of range is not clamped but replaced by the default: 0, -5 and 600 all give
        // 20 seconds.
        stall = TimeSpan.FromSeconds(s > 0 && s <= 300 ? s : 20f);
    }

    /// <summary>
    /// Escapes each segment by itself so the slashes stay separators: "songs/a b#1.png" becomes
    /// "songs/a%20b%231.png". Unescaped, the # would cut the path short.
    /// </summary>
    Uri FileUri(string relative) => new(packUri, string.Join("/", relative.Split('/').Select(Uri.EscapeDataString)));

    public override bool PollManifest(out PackManifest? m, out int error)
    {
        m = null; error = 0;
        // The first poll starts the request, and later ones look at the same task.
        manifestTask ??= FetchManifestAsync();
        if (!manifestTask.IsCompleted) return false;
        if (!manifestTask.IsCompletedSuccessfully)
        {
            // A cancelled task carries no exception, so a null here stands for the time limit or a
            // cancellation.
            var e = manifestTask.Exception?.GetBaseException();
            error = e is FileNotFoundException ? PackErrors.PackNotFound : PackErrors.Network;
            Log.Warn("[packs] manifest of " + name + " not fetched: " + LogText.Outside(e?.Message ?? "timed out"));
            return true;
        }
        m = PackManifest.Parse(manifestTask.Result, name, out var why);
        if (m == null) { Log.Warn("[packs] manifest of " + name + ": " + LogText.Outside(why)); error = PackErrors.BadManifest; }
        return true;
    }

    async Task<string> FetchManifestAsync()
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        cts.CancelAfter(stall);
        // Returns once the headers are in, so the body is read below under the size and stall
        // limits instead of being buffered whole first.
        using var response = await Client.GetAsync(FileUri(PackManifest.FileName), HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) throw new FileNotFoundException("no pack " + name + " at " + packUri);
        response.EnsureSuccessStatusCode();
        // An answer without an announced length compares as false and passes; ReadLimitedAsync
        // then counts the real bytes.
        if (response.Content.Headers.ContentLength > PackManifest.MaxManifestBytes) throw new InvalidDataException("manifest too large");
        var bytes = await ReadLimitedAsync(response, PackManifest.MaxManifestBytes, cts).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    async Task<byte[]> ReadLimitedAsync(HttpResponseMessage response, int limit, CancellationTokenSource cts)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > limit) throw new InvalidDataException("answer too large");
            ms.Write(buf, 0, n);
            // Restarts the timer after each chunk, so the limit is on silence and not on the total
            // time: at 20 seconds, a slow answer may take minutes if some bytes keep arriving.
            cts.CancelAfter(stall);
        }
        return ms.ToArray();
    }

    public override void BeginTransfer(PackManifest manifest, string staging) => transferTask = TransferAsync(manifest, staging);

    /// <summary>
    /// Fetches the files one after another; the first failure ends the whole transfer. Its
    /// exceptions stay in the task until PollTransfer looks at it.
    /// </summary>
    async Task TransferAsync(PackManifest manifest, string staging)
    {
        var buf = new byte[81920];
        foreach (var f in manifest.Files)
        {
            cancel.Token.ThrowIfCancellationRequested();
            var to = SafePath.Resolve(staging, f.Path) ?? throw new InvalidDataException("unsafe path " + f.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            cts.CancelAfter(stall);
            using var response = await Client.GetAsync(FileUri(f.Path), HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            // Stops a file of the wrong length before its body is read. The pattern does not match
            // when no length is announced, and the counting below decides instead.
            if (response.Content.Headers.ContentLength is long announced && announced != f.Size)
            {
                // Set before the throw, so that a poll that sees the task ended also finds the
                // reason.
                transferError = PackErrors.Damaged;
                throw new InvalidDataException(f.Path + ": " + announced + " bytes announced, " + f.Size + " listed");
            }
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long done = 0;
            await using (var output = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            await using (var input = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            {
                int n;
                while ((n = await input.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
                {
                    done += n;
                    if (done > f.Size) { transferError = PackErrors.Damaged; throw new InvalidDataException(f.Path + " is longer than listed"); }
                    await output.WriteAsync(buf.AsMemory(0, n), cts.Token).ConfigureAwait(false);
                    hash.AppendData(buf, 0, n);
                    Interlocked.Add(ref Transferred, n);
                    cts.CancelAfter(stall);
                }
                await output.FlushAsync(cts.Token).ConfigureAwait(false);
            }
            // Runs after the inner block has closed the output file, and catches both a body that
            // ended early and one of the right length with wrong content.
            if (done != f.Size || Convert.ToHexStringLower(hash.GetHashAndReset()) != f.Sha256)
            {
                transferError = PackErrors.Damaged;
                throw new InvalidDataException(f.Path + " does not match its manifest");
            }
        }
    }

    public override bool PollTransfer(out int error)
    {
        error = 0;
        if (transferTask == null || !transferTask.IsCompleted) return false;
        if (!transferTask.IsCompletedSuccessfully)
        {
            // Damage noted by the transfer wins; any other failure, a stall or an HTTP error
            // status included, counts as Network.
            error = transferError != 0 ? transferError : PackErrors.Network;
            Log.Warn("[packs] " + name + " transfer stopped: " + LogText.Outside(transferTask.Exception?.GetBaseException().Message ?? "timed out or canceled"));
        }
        return true;
    }

    /// <summary>
    /// Only gives the signal. The request's linked token passes it on, and the task ends by itself
    /// some time later.
    /// </summary>
    public override void Cancel()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>
/// The stand-in of the store's mobile-data confirmation: a drawn dialog over everything with the
/// pack's size and two buttons. The answer is reported once; the dialog then removes itself.
/// </summary>
public sealed class CellularDataDialog : Behaviour
{
    public const string Question = "Tải {0} MB dữ liệu bài hát bằng dữ liệu di động?";
    public const int SortingOrder = 31000;
    public Button? btnAllow;
    public Button? btnLater;
    public Text? txtQuestion;
    /// <summary>
    /// Not null only while an answer is awaited; both Answer and Close clear it.
    /// </summary>
    Action<bool>? answered;

    public static CellularDataDialog? Current { get; private set; }

    public static CellularDataDialog Show(long bytes, Action<bool> onAnswer)
    {
        var canvas = Lumenkey.Core.UiFactory.CreateCanvas("CellularDataDialog", SortingOrder);
        var dialog = canvas.Entity.AddComponent<CellularDataDialog>();
        dialog.answered = onAnswer;
        var shade = Lumenkey.Core.UiFactory.CreateImage("Shade", canvas.Transform, new Color(0f, 0f, 0f, 0.7f));
        // Makes the full-screen shade take the touches, so that the screen beneath cannot be used
        // while the question is open.
        shade.RaycastTarget = true;
        var box = Lumenkey.Core.UiFactory.CreateImage("Box", canvas.Transform, new Color(0.16f, 0.12f, 0.3f, 1f), stretch: false);
        Lumenkey.Core.UiFactory.Place(box.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(620, 380), Vector2.Zero);
        Skin(box, "dialog-box");
        // 13,107,200 bytes show as "12.5", and a whole number of megabytes has no decimals. The
        // invariant culture keeps the point whatever the device's language.
        string mb = (bytes / 1048576.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
        dialog.txtQuestion = Lumenkey.Core.UiFactory.CreateText("Question", box.Transform, string.Format(Question, mb), 38, new Color(0.12f, 0.09f, 0.19f, 1f));
        dialog.txtQuestion.Wrap = true;
        Lumenkey.Core.UiFactory.Place(dialog.txtQuestion.RectTransform!, new Vector2(0.5f, 0.68f), new Vector2(560, 180), Vector2.Zero);
        dialog.btnAllow = MakeButton(box.Transform, "BtnAllow", "Tải", new Vector2(0.3f, 0.2f), new Color(0.24f, 0.86f, 0.52f, 1f), "button-green");
        dialog.btnLater = MakeButton(box.Transform, "BtnLater", "Để sau", new Vector2(0.7f, 0.2f), new Color(0.6f, 0.6f, 0.67f, 1f), "button-grey");
        dialog.btnAllow.OnClick.AddListener(() => dialog.Answer(true));
        dialog.btnLater.OnClick.AddListener(() => dialog.Answer(false));
        // Back answers "later".
        BackTarget.Panel(canvas.Entity, dialog.btnLater);
        Current = dialog;
        return dialog;
    }

    /// <summary>The interface sheet's frame on the element when the content has it (else its plain colour stays).</summary>
    internal static void Skin(Image img, string frame)
    {
        var path = "ui/sheet#" + frame;
        if (!Lumenkey.Engine.Assets.Exists<Sprite>(path)) return;
        img.Sprite = Lumenkey.Engine.Assets.Load<Sprite>(path);
        img.Type = ImageType.Sliced;
        // White leaves the sprite's own colours untinted; the plain colour given at creation would
        // otherwise be laid over it.
        img.Color = Color.White;
    }

    static Button MakeButton(Transform parent, string name, string label, Vector2 anchor, Color color, string frame)
    {
        var img = Lumenkey.Core.UiFactory.CreateImage(name, parent, color, stretch: false);
        Lumenkey.Core.UiFactory.Place(img.RectTransform!, anchor, new Vector2(230, 96), Vector2.Zero);
        Skin(img, frame);
        var text = Lumenkey.Core.UiFactory.CreateText("Label", img.Transform, label, 36, Color.White);
        text.Bold = true;
        Lumenkey.Core.UiFactory.Stretch(text.RectTransform!);
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    public void Answer(bool allow)
    {
        // The callback is taken out and cleared first, because Close drops it and a second press
        // must find nothing. It runs last, when this dialog is already closed, so it may open
        // another.
        var callback = answered;
        answered = null;
        Close();
        callback?.Invoke(allow);
    }

    /// <summary>
    /// Closes without reporting an answer, which is what a cancelled request needs: the waiting
    /// callback is dropped, not called with false.
    /// </summary>
    public void Close()
    {
        answered = null;
        // A newer dialog may already have taken this place and must not be cleared by the closing
        // of an older one.
        if (ReferenceEquals(Current, this)) Current = null;
        if (Entity) { Entity.SetActive(false); Destroy(Entity); }
    }
}
