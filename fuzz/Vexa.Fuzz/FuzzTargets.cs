/*
 * Maps each target name to a routine that takes raw input bytes, and holds those routines and
 * their helpers. A caller looks a name up in All and runs the delegate once per input; most text
 * targets first turn the bytes into a string through Text, while the match packet targets and
 * reply-text work on the bytes themselves. A routine calls the reader, then compares its answer
 * with what the input alone implies, or writes the answer out and reads it back. A broken rule
 * leaves as an exception, so a normal return means no finding. The snapshot baseline and the
 * ticket key are shared by all runs and only read.
 */
using System.Text;
using Vexa.Engine.Http;
using Vexa.Engine.Ui.Text;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Data;
using Vexa.Game.Shop;
using Vexa.Template;

namespace Vexa.Fuzz;

/// <summary>
/// One entry per reader the game points at service replies, plus the codecs. Each takes raw bytes
/// as they would come off the wire; any exception, an invariant broken included, is a finding.
/// </summary>
public static partial class FuzzTargets
{
    /// <summary>
    /// Names are matched by case, so "Form" finds nothing. Entries that discard their result look
    /// only for exceptions. The lambdas read SnapshotBaseline and TicketKey when called, not when
    /// the table is built, so it does not matter that those fields are initialised after it.
    /// </summary>
    public static IReadOnlyDictionary<string, Action<byte[]>> All { get; } = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["sign-in"] = bytes => SignIn(Text(bytes)),
        ["refusal"] = bytes => _ = ErrorMessage.For(Text(bytes)),
        ["ranking"] = bytes => Ranking(Text(bytes)),
        ["ticket"] = bytes => _ = SupportTicket.Read(Text(bytes)),
        ["staff-tickets"] = bytes => _ = StaffTicketList.Read(Text(bytes)),
        ["clan"] = bytes => Clan(Text(bytes)),
        ["ban-list"] = bytes => BanList(Text(bytes)),
        ["start-up"] = bytes => StartUp(Text(bytes)),
        ["password-change"] = bytes => PasswordChange(Text(bytes)),
        ["owned-items"] = bytes => OwnedItems(Text(bytes)),
        ["rich-text"] = bytes => RichText(Text(bytes)),
        ["reply-text"] = ReplyBytes,
        ["form"] = bytes => Form(Text(bytes)),
        ["match-snapshot"] = MatchSnapshotPacket,
        ["match-input"] = MatchInputPacket,
        ["match-control"] = MatchControlPacket,
        ["match-ticket"] = bytes => MatchTicketText(Encoding.UTF8.GetString(bytes)),
    };

    // The baseline the snapshot seeds are coded against: two fighters at step 120.
    private static readonly Vexa.Match.Wire.MatchSnapshot SnapshotBaseline = new(120,
        [
            new Vexa.Match.Wire.FighterSnapshot { Id = 0, Flags = Vexa.Match.Wire.FighterFlags.Alive, PosX = 100, PosZ = -300, Health = 100 },
            new Vexa.Match.Wire.FighterSnapshot { Id = 3, Team = Vexa.Match.Team.Team2, PosX = -900, PosZ = 2000, Health = 40, Kills = 2 },
        ], 0, 0, 1000);

    /// <summary>
    /// Made anew in each process and handed only to the verifier, so no input from outside can
    /// carry a signature made with it.
    /// </summary>
    private static readonly System.Security.Cryptography.ECDsa TicketKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    // A snapshot that reads is written again, against the same baseline, and reads back the same.
    private static void MatchSnapshotPacket(byte[] bytes)
    {
        // The lookup knows step 120 only and answers null for the rest, so an input naming another
        // baseline step exercises the reader's path for a baseline it lacks.
        if (!Vexa.Match.Wire.SnapshotCodec.TryRead(bytes, step => step == SnapshotBaseline.Step ? SnapshotBaseline : null, out var packet, out var error))
        {
            Check(error.Length > 0, "a refused snapshot gave no reason");
            return;
        }
        var writer = new Vexa.Match.Wire.BitWriter();
        // The writer has to code against the same baseline the reader was given; with a different
        // one the second read would rebuild other fighters and report a false finding.
        var baseline = packet.BaselineStep == SnapshotBaseline.Step ? SnapshotBaseline : null;
        Vexa.Match.Wire.SnapshotCodec.Write(writer, packet.Snapshot, baseline, packet.LastInputApplied);
        Check(Vexa.Match.Wire.SnapshotCodec.TryRead(writer.Written, step => step == SnapshotBaseline.Step ? SnapshotBaseline : null, out var again, out _),
            "a snapshot written from a read one does not read");
        // Compares the decoded values, not the bytes, so an input that codes the same snapshot in
        // another way is no finding. Fighters must match in number and order.
        Check(again.Snapshot.Fighters.SequenceEqual(packet.Snapshot.Fighters) && again.Snapshot.Step == packet.Snapshot.Step, "a snapshot changed on the way round");
    }

    private static void MatchInputPacket(byte[] bytes)
    {
        if (!Vexa.Match.Wire.InputCodec.TryRead(bytes, out var packet, out var error))
        {
            Check(error.Length > 0, "a refused input packet gave no reason");
            return;
        }
        Check(packet.Inputs.Count <= Vexa.Match.Wire.InputCodec.MaxInputsPerPacket, "more inputs than a packet may carry");
        foreach (var input in packet.Inputs)
        {
            // Both ends of each range are allowed. A NaN matches no range pattern, so a NaN axis
            // or pitch fails here just as 1.5 would.
            Check(input.MoveX is >= -1f and <= 1f && input.MoveY is >= -1f and <= 1f && input.Pitch is >= -90f and <= 90f && input.WeaponSlot <= 9,
                "an input out of range was let through");
        }
        var writer = new Vexa.Match.Wire.BitWriter();
        Vexa.Match.Wire.InputCodec.Write(writer, packet);
        // The && keeps the comparison from touching the second packet unless it was read.
        Check(Vexa.Match.Wire.InputCodec.TryRead(writer.Written, out var again, out _) && again.Inputs.SequenceEqual(packet.Inputs), "inputs changed on the way round");
    }

    /// <summary>
    /// The same bytes go to each control reader in turn, whatever message they were meant to be. A
    /// refusal is a normal result here; only an accepted message is held to its size limits, and
    /// the welcome and match-over readers are run just for their exceptions.
    /// </summary>
    private static void MatchControlPacket(byte[] bytes)
    {
        if (Vexa.Match.Wire.ControlCodec.TryReadRoster(bytes, out var roster))
            Check(roster.Count <= Vexa.Match.Wire.ControlCodec.MaxRosterEntries, "a roster longer than allowed");
        if (Vexa.Match.Wire.ControlCodec.TryReadKill(bytes, out var kill))
            Check(kill.KillerName.Length <= Vexa.Match.Wire.ControlCodec.MaxNameBytes && kill.VictimName.Length <= Vexa.Match.Wire.ControlCodec.MaxNameBytes, "a name longer than allowed");
        _ = Vexa.Match.Wire.ControlCodec.TryReadWelcome(bytes, out _);
        _ = Vexa.Match.Wire.ControlCodec.TryReadMatchOver(bytes, out _);
        if (Vexa.Match.Wire.ControlCodec.TryReadJoin(bytes, out var join))
            Check(join.Ticket.Length <= Vexa.Match.Wire.ControlCodec.MaxTicketBytes, "a ticket longer than allowed");
    }

    // No ticket that this key did not sign may pass.
    private static void MatchTicketText(string text) =>
        Check(!Vexa.Protocol.MatchTicket.TryVerify(text, TicketKey, "arena", DateTimeOffset.UnixEpoch, out _, out var reason) && reason.Length > 0,
            "a ticket nobody signed was taken");

    /// <summary>Reply bytes as the game turns them into text: UTF-8 unless a byte-order mark says otherwise.</summary>
    private static string Text(byte[] bytes) => ReplyText.Decode(bytes, "text/plain");

    private static void SignIn(string body)
    {
        var fields = body.Split('|');
        var info = new LoginUserInfo();
        if (info.TryParseFullData(fields, out var error))
        {
            // Comes before the indexing below, so a short line that was accepted is reported with
            // its field count rather than as an index error.
            Check(fields.Length >= LoginUserInfo.ReplyFieldCount, "a sign-in line with " + fields.Length + " fields was read as whole");
            Check(info.LoginName == fields[1] && info.NickName == fields[2], "the names were not taken as sent");
        }
        else
        {
            Check(error.Length > 0, "a refused sign-in line gave no reason");
        }
    }

    private static void Ranking(string body)
    {
        var players = RankingReply.Read(body);
        if (players is not null)
        {
            // Counts the expected players apart from the reader: a line is whole when it splits
            // into at least PlayerFieldCount fields. Two whole lines and one cut short must give
            // exactly 2 players, so both a dropped and an invented player show up. A null reply
            // skips the comparison.
            var lines = body.Split('\n').Count(l => l.TrimEnd('\r').Split('|').Length >= RankingReply.PlayerFieldCount);
            Check(players.Count == lines, $"{players.Count} players read from {lines} whole lines");
        }
    }

    private static void BanList(string body)
    {
        foreach (var line in body.Split('\n'))
        {
            // Lines the parser refuses are skipped; an accepted one needs at least three
            // separators, and its user name must stand in the line exactly as read.
            if (BanListEntry.Parse(line) is { } entry)
            {
                Check(line.Split('|').Length >= 4 && line.Contains(entry.UserName, StringComparison.Ordinal), "a ban entry not in its line");
            }
        }
    }

    private static void StartUp(string body)
    {
        var reply = StartUpReply.Read(body);
        Check(!reply.Address.Contains('|', StringComparison.Ordinal) && reply.Address == reply.Address.Trim(), "the address holds a separator or blanks");
        // Holds in both directions: "a" must give a null version, while "a|" must give one that is
        // not null, even if it is empty.
        Check((reply.GameVersion is null) == !body.Contains('|', StringComparison.Ordinal), "a version was read where none was sent, or lost");
        Check(reply.GameVersion is null || (!reply.GameVersion.Contains('|', StringComparison.Ordinal) && reply.GameVersion == reply.GameVersion.Trim()),
            "the version holds a separator or blanks");
    }

    private static void PasswordChange(string body)
    {
        // Null means the reply carried no new token and is not examined further. A token that is
        // returned must come from a body with a separator and be a verbatim piece of it.
        if (PasswordChangeReply.NewSessionToken(body) is { } token)
        {
            Check(token.Length > 0 && token == token.Trim() && !token.Contains('|', StringComparison.Ordinal), "a token with blanks or a separator");
            Check(body.Contains('|', StringComparison.Ordinal) && body.Contains(token, StringComparison.Ordinal), "a token that is not in the reply");
        }
    }

    private static void OwnedItems(string line)
    {
        // The Try form and the throwing form have to agree: what one refuses, the other must
        // refuse with a FormatException.
        if (!vx_ShopData.TryDecompilePurchases(line, out var items, out var error))
        {
            Check(items.Count == 0 && error.Length > 0, "a refused owned-items line gave items or no reason");
            try
            {
                vx_ShopData.DecompilePurchases(line);
                throw new FuzzInvariantException("DecompilePurchases accepted what TryDecompilePurchases refused");
            }
            catch (FormatException)
            {
            }
            return;
        }
        var again = vx_ShopData.DecompilePurchases(vx_ShopData.CompilePurchases(items));
        // The counts are compared first because Zip stops at the shorter list and would hide lost
        // items at the end. Items are matched by position, on TypeID and ID.
        Check(again.Count == items.Count && again.Zip(items).All(p => p.First.TypeID == p.Second.TypeID && p.First.ID == p.Second.ID),
            "owned items changed on the way round: " + line);
    }

    private static void RichText(string markup)
    {
        var runs = new List<RichTextRun>();
        var visible = RichTextParser.Parse(markup, runs);
        // The parser may drop characters but not add or reorder them.
        Check(IsSubsequence(visible, markup), "the visible text holds characters the markup does not");
        if (!markup.Contains('<', StringComparison.Ordinal))
        {
            Check(visible == markup, "text without markup changed");
        }
        foreach (var run in runs)
        {
            // A run may be empty and may end exactly at the end of the text: with "abc" visible,
            // start 1 and length 2 pass, start 1 and length 3 do not.
            Check(run.Start >= 0 && run.Length >= 0 && run.Start + run.Length <= visible.Length, "a run outside the visible text");
        }
    }

    private static void ReplyBytes(byte[] bytes)
    {
        // The first byte picks a declared charset, so the decoder's charset handling is fuzzed too.
        string?[] types = [null, "text/plain", "text/plain; charset=utf-8", "text/plain; charset=iso-8859-1", "text/plain; charset=windows-1252", "text/plain; charset=\"utf-16\"", "text/plain; charset=nonsense", "not a media type"];
        // The remainder keeps the index within the eight entries: a first byte of 13 gives 13 % 8
        // = 5, the quoted utf-16 type. Empty input has no byte to choose with and takes the null
        // type.
        var type = bytes.Length == 0 ? null : types[bytes[0] % types.Length];
        // Skips the byte already spent on the choice. For empty input the start is 0, as a start
        // of 1 would be out of range and throw.
        _ = ReplyText.Decode(bytes.AsSpan(Math.Min(1, bytes.Length)), type);
    }

    /// <summary>Cuts the text into name/value pairs at line breaks and tabs, encodes them and reads them back.</summary>
    private static void Form(string text)
    {
        var form = new HttpForm();
        var pairs = new List<(string, string)>();
        foreach (var line in text.Split('\n'))
        {
            // Only the first tab divides, so "a\tb\tc" becomes the name "fa" with the value "b\tc"
            // and tabs inside values are tested too. A line without a tab gets an empty value.
            var parts = line.Split('\t', 2);
            // A field always has a name: the form refuses an empty one by design.
            var pair = ("f" + Valid(parts[0]), Valid(parts.Length > 1 ? parts[1] : string.Empty));
            pairs.Add(pair);
            form.Add(pair.Item1, pair.Item2);
        }
        var encoded = Encoding.ASCII.GetString(form.EncodeBytes());
        // Decoding as ASCII turns any byte above 127 into '?', so a character that was not escaped
        // makes the two texts differ.
        Check(encoded == form.Encode(), "the form bytes are not its ASCII text");
        var decoded = FormReading.Decode(encoded);
        // Order and repeated names must survive as well, since the pairs are compared as a
        // sequence.
        Check(decoded.SequenceEqual(pairs), "the form changed on the way round: " + encoded);
    }

    /// <summary>Lone surrogates cannot travel in UTF-8 at all; the game's text fields never hold them.</summary>
    private static string Valid(string text) => string.Create(text.Length, text, static (span, source) =>
    {
        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            // A high surrogate needs a low one right after it, and a low one needs a high one
            // right before it. In high, high, low only the first becomes '?'. Neighbours are read
            // from the source, not the output, so one replacement cannot change the verdict on the
            // next character.
            var paired = char.IsHighSurrogate(c) ? i + 1 < source.Length && char.IsLowSurrogate(source[i + 1])
                : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(source[i - 1]));
            span[i] = paired ? c : '?';
        }
    });

    private static bool IsSubsequence(string part, string whole)
    {
        var at = 0;
        foreach (var c in part)
        {
            // Taking the earliest match leaves the most text for the characters that follow, so a
            // miss proves there is no fit. For "ac" in "abc" the position goes 0, 1, 3. It can
            // reach the length of the whole, where IndexOf still accepts it and answers -1.
            at = whole.IndexOf(c, at);
            if (at < 0)
            {
                return false;
            }
            at++;
        }
        return true;
    }

    /// <summary>
    /// The first broken rule ends the routine, so later checks may rely on earlier ones. Callers
    /// build the message even when the rule holds, so building it must not throw.
    /// </summary>
    private static void Check(bool holds, string what)
    {
        if (!holds)
        {
            throw new FuzzInvariantException(what);
        }
    }
}
