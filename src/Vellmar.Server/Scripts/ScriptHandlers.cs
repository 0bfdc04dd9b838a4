using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Server.Scripts;

/// <summary>
/// The eight scripts. Every reply is plain UTF-8 text; a status other than 200 only for a real error (a malformed
/// or oversized form 400/413, an identity not accepted 403, an unknown script 404, a store that cannot answer 503). Logs never hold a field's value.
/// </summary>
public sealed class ScriptHandlers(ServerOptions options, IGameStore store, ILogger log, StoreOutage outage)
{
    public const string SocialCodeSetting = "social_code";
    public const string VersionSetting = "version";
    public const string VersionStopSetting = "version_stop";
    public const string VersionTextSetting = "version_text";
    public const string NoSocialCode = """{"code":"TEST","rewardType":0,"rewardQuantity":0}""";

    private readonly IdentityCheck identity = new(options.StandInSecret, options.DebugIdentities, GameCenterVerifier.FromOptions(options));

    /// <summary>Longest accepted value per field; finalJson is bounded by the body limit alone.</summary>
    internal static readonly Dictionary<string, int> FieldLimits = new()
    {
        ["token"] = 4096, ["userId"] = 128, ["userName"] = 256, ["platform"] = 32, ["sessionToken"] = 128,
        ["supportCode"] = 64, ["productName"] = 256, ["price"] = 32, ["orderId"] = 128, ["source"] = 32, ["productId"] = 64,
        ["finalJson"] = int.MaxValue,
    };

    /// <param name="why">For the log: why a sign-in was refused (never a field's value).</param>
    private sealed class BadRequest(int status, string message, string why = "") : Exception(message)
    {
        public int Status { get; } = status;
        public string Why { get; } = why;
    }

    public async Task HandleAsync(HttpContext context, string script)
    {
        int status;
        string reply;
        try
        {
            reply = script switch
            {
                "time.php" => Time(),
                "load.php" => await LoadAsync(await FormAsync(context), context.RequestAborted),
                "save.php" => await SaveAsync(context),
                "loadAnnouncement.php" => await LoadAnnouncementAsync(await FormAsync(context)),
                "saveAnnouncement.php" => await SaveAnnouncementAsync(await FormAsync(context)),
                "loadVersion.php" => await LoadVersionAsync(),
                "getSupportCode.php" => await SupportCodeAsync(await FormAsync(context)),
                "saveTransaction.php" => await TransactionAsync(await FormAsync(context)),
                "confirmPurchase.php" => await ConfirmPurchaseAsync(await FormAsync(context)),
                _ => throw new BadRequest(404, "Error: no such script"),
            };
            status = 200;
            if (script != "time.php") outage.Answered();
        }
        catch (BadRequest e)
        {
            status = e.Status;
            reply = e.Message;
            if (e.Why.Length > 0) log.LogInformation("{Script}: {Status}, sign-in refused: {Why}", script, status, e.Why);
            else log.LogInformation("{Script}: {Status}", script, status);
        }
        catch (Exception e) when (StoreOutage.IsOutage(e))
        {
            (status, reply) = (StoreOutage.Status, StoreOutage.Reply);
            outage.Failed(e);
        }
        catch (ClientGone)
        {
            // Nobody is there to read a reply.
            log.LogInformation("{Script}: the game had gone before its session was made; none was made", script);
            return;
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reply);
    }

    // --- scripts ---

    private string Time() => options.Now().ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>A request whose game closed it before the work that would outlive it was done.</summary>
    private sealed class ClientGone : Exception;

    /// <param name="gone">Fires when the game closes the request (its time-out passed): a load it no longer waits for.</param>
    private async Task<string> LoadAsync(FormBody form, CancellationToken gone)
    {
        var key = Account(form);
        IdentityVerdict verdict;
        try { verdict = await Verify(key, Field(form, "token"), allowExchange: true).WaitAsync(gone); }
        catch (OperationCanceledException) when (gone.IsCancellationRequested) { throw new ClientGone(); }
        // Each load makes the account's newest session. One the game gave up on would never reach it, and would
        // turn its next save, made with the session of a load it did hear, into another device's ("Disconnect").
        if (gone.IsCancellationRequested) throw new ClientGone();
        var session = await store.StartSessionAsync(key, StandInTokens.NewToken());
        var googlePlayToken = key.Platform == Engine.PlatformNames.GooglePlay ? verdict.ServerToken : "";
        var socialCode = await SocialCodeAsync();
        void Fill(JsonObject container, bool stored)
        {
            // The main server's load carries the cheater flag into the game.
            if (stored) container["submitStats"] = session.Cheater.ToString(CultureInfo.InvariantCulture);
            container["timeServer"] = Time();
            container["sessionToken"] = session.SessionToken;
            container["googlePlayToken"] = googlePlayToken;
            container["redeemCodeLoad"] = socialCode;
        }
        var latest = await store.LatestSaveAsync(key);
        if (latest != null)
        {
            if (StoredReply(latest, json => Fill(json, true)) is { } reply) return reply;
            // The newest row cannot be answered at all: the newest older one that can is the player's progress.
            foreach (var info in (await store.ListSavesAsync(key)).OrderByDescending(s => s.Version))
            {
                if (info.Version >= latest.Version || await store.GetSaveAsync(key, info.Version) is not { } older) continue;
                if (StoredReply(older, json => Fill(json, true)) is { } olderReply)
                {
                    log.LogWarning("load.php: the newest save cannot be read; version {Version} answered", older.Version);
                    return olderReply;
                }
            }
            log.LogWarning("load.php: no stored save can be read; answered as a new account");
        }
        // A new account's container holds the four server fields only, in the container's order.
        var fresh = new JsonObject();
        Fill(fresh, false);
        if (latest == null) log.LogInformation("load.php: new account");
        return fresh.ToJsonString(JsonOut);
    }

    /// <summary>A stored save as the load's reply; null when the row cannot be answered even repaired.</summary>
    private string? StoredReply(StoredSave save, Action<JsonObject> fill)
    {
        var reply = SaveJson.Answer(save.Json, fill, JsonOut, out var repaired);
        if (reply != null && repaired) log.LogWarning("load.php: version {Version} answered with what could not be written back replaced", save.Version);
        else if (reply != null) log.LogInformation("load.php: save returned");
        return reply;
    }

    private async Task<string> SaveAsync(HttpContext context)
    {
        // A save takes its place in its account's order as soon as its account and session are known: the game sends
        // them before the save itself, so the place is taken from the first bytes of the body, and reading the rest,
        // checking and packing it, however long that takes, cannot let a later save of the account overtake it.
        SavePlace? place = null;
        (AccountKey Key, string Token, IdentityVerdict Verdict)? early = null;
        async Task Head(FormBody head)
        {
            AccountKey key;
            string token;
            try
            {
                key = Account(head);
                token = Field(head, "token");
                Field(head, "sessionToken", allowEmpty: true);
            }
            catch (BadRequest) { return; } // not there before the save: the place is taken once the whole form is read
            place = store.TakeSavePlace(key);
            var verdict = await identity.CheckAsync(store, key, token, allowExchange: false, options.Now());
            early = (key, token, verdict);
            // Only the account's own player holds its place while the rest of the body comes.
            if (!verdict.Accepted)
            {
                place.Dispose();
                place = null;
            }
        }
        try
        {
            var form = await Form(context, options.MaxBodyBytes, scrambled: "finalJson", head: Head);
            var key = Account(form);
            var token = Field(form, "token");
            if (early is { } e && e.Key == key && e.Token == token)
            {
                if (!e.Verdict.Accepted) throw new BadRequest(403, "Error: not signed in");
            }
            else
            {
                place?.Dispose();
                place = null;
                await Verify(key, token, allowExchange: false);
            }
            place ??= store.TakeSavePlace(key);
            var sessionToken = Field(form, "sessionToken", allowEmpty: true);
            // The form undid the scrambling with the user id as it read the field. What it hid must be one JSON object
            // that a load can answer back as it was, so a key named twice or half of a surrogate pair is refused here,
            // not found at the next load.
            var json = Field(form, "finalJson");
            if (!SaveJson.IsStorable(json)) throw new BadRequest(400, "Error: finalJson");
            // A new session is only ever made for a save that comes without one: no random token for every save.
            var newSession = sessionToken.Length == 0 ? StandInTokens.NewToken() : "";
            var result = await store.SaveAsync(place, sessionToken, newSession, json, options.Now(), options.KeepVersions);
            if (result.Outcome == SaveOutcome.Disconnect)
            {
                log.LogInformation("save.php: Disconnect");
                return "Disconnect";
            }
            return "Done|" + result.SessionToken + "|" + await SocialCodeAsync() + "|" + result.Cheater.ToString(CultureInfo.InvariantCulture);
        }
        finally { place?.Dispose(); }
    }

    private async Task<string> LoadAnnouncementAsync(FormBody form)
    {
        var due = await store.DueAnnouncementAsync(UserId(form));
        return due is { } d ? "Done|" + d.Text : "";
    }

    private async Task<string> SaveAnnouncementAsync(FormBody form)
    {
        var userId = UserId(form);
        // The form is not signed: only an id some account has leaves a row, so made-up ids cannot grow the store.
        if (await store.DueAnnouncementAsync(userId) is { } d && await store.HasAccountAsync(userId)) await store.AcknowledgeAnnouncementAsync(userId, d.Id);
        return "Done";
    }

    private async Task<string> LoadVersionAsync()
    {
        var version = await store.GetSettingAsync(VersionSetting);
        if (version == null) return "";
        var stop = await store.GetSettingAsync(VersionStopSetting) ?? "false";
        var text = await store.GetSettingAsync(VersionTextSetting) ?? "";
        return "Done|" + version + "|" + stop + "|" + text;
    }

    private async Task<string> SupportCodeAsync(FormBody form)
    {
        var key = Account(form);
        await Verify(key, Field(form, "token"), allowExchange: false);
        await RequireSession(key, form);
        var code = Field(form, "supportCode");
        var result = await store.RedeemSupportCodeAsync(key, code, options.Now(), options.SupportAttemptsPerWindow, options.SupportWindowSeconds);
        log.LogInformation("getSupportCode.php: {Outcome}", result.Outcome);
        return result.Outcome == SupportOutcome.Granted
            ? "Done|" + result.RewardType.ToString(CultureInfo.InvariantCulture) + "|" + result.Quantity.ToString(CultureInfo.InvariantCulture)
            : "";
    }

    private async Task<string> TransactionAsync(FormBody form)
    {
        var key = Account(form);
        await Verify(key, Field(form, "token"), allowExchange: false);
        await RequireSession(key, form);
        var order = Optional(form, "orderId");
        if (order.Any(char.IsControl)) throw new BadRequest(400, "Error: field orderId");
        // An order id is one purchase of one account: another account's report of it is refused, and adds no row.
        if (!await store.AppendTransactionAsync(new TransactionRow(key.Platform, key.UserId, options.Now(),
                Field(form, "productName"), Field(form, "price"), order, Optional(form, "source"))))
            throw new BadRequest(409, "Error: the order is another account's");
        return "Done";
    }

    /// <summary>
    /// A web portal's purchase, confirmed with the portal's ledger: one paid unit of the product for this signed-in
    /// account is claimed and its portal order id answered ("Done|" and the id); nothing to claim answers "".
    /// The page's word alone is never taken. The game's own id of the claim ("orderId") makes an ask repeated after
    /// a lost answer get the same unit again rather than a second one or none.
    /// </summary>
    private async Task<string> ConfirmPurchaseAsync(FormBody form)
    {
        var key = Account(form);
        var portal = key.Platform switch
        {
            Engine.PlatformNames.Kongregate or Engine.PlatformNames.DebugKongregate => "Kongregate",
            Engine.PlatformNames.ArmorGames or Engine.PlatformNames.DebugArmorGames => "ArmorGames",
            _ => throw new BadRequest(400, "Error: not a web portal"),
        };
        await Verify(key, Field(form, "token"), allowExchange: false);
        await RequireSession(key, form);
        var product = Field(form, "productId");
        var claim = Optional(form, "orderId");
        if (options.PortalLedger == null)
        {
            log.LogWarning("confirmPurchase.php: no portal ledger configured; nothing confirmed");
            return "";
        }
        var order = await options.PortalLedger.ClaimAsync(portal, key.UserId, product, claim);
        if (order == null || order.Length == 0 || order.Length > 128 || order.AsSpan().IndexOfAny("|\0") >= 0)
        {
            log.LogInformation("confirmPurchase.php: nothing to claim");
            return "";
        }
        return "Done|" + order;
    }

    // --- checks ---

    private static readonly JsonSerializerOptions JsonOut = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private async Task<string> SocialCodeAsync() => await store.GetSettingAsync(SocialCodeSetting) ?? NoSocialCode;

    private Task<FormBody> FormAsync(HttpContext context) => Form(context, options.MaxBodyBytes);

    /// <summary>A form body read as the scripts read theirs; a refused one raises <see cref="FormRefused"/>.</summary>
    internal static async Task<FormBody> ReadFormAsync(HttpContext context, long maxBodyBytes)
    {
        try { return await Form(context, maxBodyBytes); }
        catch (BadRequest e) { throw new FormRefused(e.Status, e.Message); }
    }

    internal sealed class FormRefused(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>What a body with a head is read into until its head is in: the game's head is a few hundred bytes.</summary>
    private const int HeadBuffer = 16 * 1024;

    /// <param name="scrambled">A field that comes scrambled with the user id, read unscrambled.</param>
    /// <param name="head">
    /// Given the fields before the scrambled one as soon as they are in, while the rest of the body may still be
    /// coming; not called when the scrambled field comes first or its name is encoded.
    /// </param>
    private static async Task<FormBody> Form(HttpContext context, long maxBodyBytes, string? scrambled = null, Func<FormBody, Task>? head = null)
    {
        var marker = head == null || scrambled == null ? null : System.Text.Encoding.ASCII.GetBytes("&" + scrambled + "=");
        var searched = 0;
        var inHead = false;
        var type = context.Request.ContentType ?? "";
        if (!type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) throw new BadRequest(400, "Error: not a form");
        if (context.Request.ContentLength > maxBodyBytes) throw new BadRequest(413, "Error: too large");
        // A save's body is a few hundred KB: read into one pooled buffer of the announced size rather than growing copies.
        var announced = (int)Math.Clamp(context.Request.ContentLength ?? 16384, 1024, maxBodyBytes + 1);
        // The head is read into a small buffer first: making a large one can wait for the garbage collector, and the
        // head must not.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(marker != null ? Math.Min(announced, HeadBuffer) : announced);
        try
        {
            var length = 0;
            try
            {
                int read;
                while ((read = await context.Request.Body.ReadAsync(buffer.AsMemory(length))) > 0)
                {
                    length += read;
                    if (length > maxBodyBytes) throw new BadRequest(413, "Error: too large");
                    if (marker != null)
                    {
                        // The marker may straddle two reads: look again from just before where the last look ended.
                        var from = Math.Max(0, searched - marker.Length + 1);
                        var found = buffer.AsSpan(from, length - from).IndexOf(marker);
                        searched = length;
                        if (found >= 0)
                        {
                            var before = FormBody.Parse(buffer.AsSpan(0, from + found));
                            marker = null;
                            if (before != null)
                            {
                                inHead = true;
                                await head!(before);
                                inHead = false;
                            }
                        }
                    }
                    if (length == buffer.Length)
                    {
                        var larger = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(2L * buffer.Length, announced), maxBodyBytes + 1));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                }
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) { throw new BadRequest(e.StatusCode, e.StatusCode == 413 ? "Error: too large" : "Error: malformed form"); }
            // What the head's own work raises (a store that cannot answer) is not the body's fault.
            catch (IOException) when (!inHead) { throw new BadRequest(400, "Error: malformed form"); }
            return FormBody.Parse(buffer.AsSpan(0, length), scrambled: scrambled, keyField: scrambled == null ? null : "userId")
                ?? throw new BadRequest(400, "Error: malformed form");
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    private static string Field(FormBody form, string name, bool allowEmpty = false)
    {
        if (!form.TryGet(name, out var values) || values.Count != 1) throw new BadRequest(400, "Error: field " + name);
        var value = values[0] ?? "";
        if (value.Length > FieldLimits[name] || (!allowEmpty && value.Length == 0)) throw new BadRequest(400, "Error: field " + name);
        // Ids and tokens end up in replies split on "|".
        if (name != "finalJson" && value.AsSpan().IndexOfAny("|\0") >= 0) throw new BadRequest(400, "Error: field " + name);
        return value;
    }

    private static string Optional(FormBody form, string name) => form.Contains(name) ? Field(form, name, allowEmpty: true) : "";

    private static string UserId(FormBody form)
    {
        var id = Field(form, "userId");
        foreach (var ch in id)
            if (char.IsControl(ch)) throw new BadRequest(400, "Error: field userId");
        return id;
    }

    private static AccountKey Account(FormBody form)
    {
        var platform = Field(form, "platform");
        if (!IdentityCheck.IsKnownPlatform(platform)) throw new BadRequest(400, "Error: field platform");
        Field(form, "userName", allowEmpty: true);
        return new AccountKey(platform, UserId(form));
    }

    private async Task<IdentityVerdict> Verify(AccountKey key, string token, bool allowExchange)
    {
        var verdict = await identity.CheckAsync(store, key, token, allowExchange, options.Now());
        if (!verdict.Accepted) throw new BadRequest(403, "Error: not signed in", verdict.Refusal);
        return verdict;
    }

    private async Task RequireSession(AccountKey key, FormBody form)
    {
        var session = Field(form, "sessionToken", allowEmpty: true);
        if (!await store.SessionMatchesAsync(key, session)) throw new BadRequest(403, "Error: no session");
    }

}
