/*
 * Turns the static catalogue data into two UTF-8 JSON files under the built-in content root. Write
 * takes finished bytes from MainCatalogue and EventCatalogue; both fill a root object that Json
 * opens and closes, and both emit songs through SongRecord, so an entry has the same fields in
 * either file. The writer only moves forward, so the order of calls is the order of the output.
 * The song list in the context is not consulted: a context with fewer songs still gets the full
 * catalogue.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumenkey.ContentBuilder.Catalogue;

/// <summary>Writes Data/songs.json (the main catalogue) and Data/event-songs.json (the event catalogue).</summary>
public static class CatalogueWriter
{
    public const string Format = "lumenkey-songs/1";

    public static void Write(BuildContext ctx)
    {
        File.WriteAllBytes(BuildContext.FileIn(ctx.OutDir, "Data/songs.json"), MainCatalogue());
        File.WriteAllBytes(BuildContext.FileIn(ctx.OutDir, "Data/event-songs.json"), EventCatalogue());
        ctx.Log($"catalogue: {CatalogueData.Songs.Count} songs, event {EventCatalogueData.EventId}");
    }

    static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] MainCatalogue() => Json(w =>
    {
        w.WriteString("format", Format);
        Strings(w, "listSongIds", CatalogueData.ListSongIds);
        Strings(w, "listSongIdsDefaultUnlock", CatalogueData.ListSongIdsDefaultUnlock);
        Strings(w, "listNewsSongIds", CatalogueData.ListNewsSongIds);
        w.WriteStartArray("listSong");
        // Pack songs are listed here too, so this array has 27 records while listSongIds has only
        // the 22 built-in ids.
        foreach (var s in CatalogueData.Songs) SongRecord(w, s, s.Week);
        w.WriteEndArray();
        // The same key holds an object in the event catalogue.
        w.WriteNull("eventData");
    });

    public static byte[] EventCatalogue() => Json(w =>
    {
        w.WriteString("format", Format);
        w.WriteStartArray("listSong");
        // The event week's index replaces the song's own week:
        // "brassmoth_ferry-of-the-eleventh-lamp" is in catalogue week 1 but is written with week
        // 0. Get throws on an unknown id, which stops the build.
        foreach (var week in EventCatalogueData.Weeks)
            foreach (var id in week.SongIds)
                SongRecord(w, CatalogueData.Get(id), week.Index);
        w.WriteEndArray();
        w.WriteStartObject("eventData");
        w.WriteString("eventId", EventCatalogueData.EventId);
        w.WriteString("eventName", EventCatalogueData.EventName);
        w.WriteStartArray("listEventReward");
        foreach (var r in EventCatalogueData.Rewards)
        {
            w.WriteStartObject();
            w.WriteNumber("weekIndex", r.WeekIndex);
            // Written by name, as "ArrowTheme" and not 3, so renaming an enum member changes the
            // file.
            w.WriteString("rewardType", r.Type.ToString());
            w.WriteString("rewardId", r.RewardId);
            w.WriteString("rewardName", r.RewardName);
            w.WriteString("rewardIcon", r.Icon);
            w.WriteNumber("number", r.Number);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("listWeekSetting");
        foreach (var wk in EventCatalogueData.Weeks)
        {
            w.WriteStartObject();
            w.WriteNumber("index", wk.Index);
            w.WriteString("weekName", wk.WeekName);
            w.WriteString("hardMode", wk.HardMode);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>Every field of the game's song record, in its declaration order.</summary>
    static void SongRecord(Utf8JsonWriter w, SongEntry s, int week)
    {
        w.WriteStartObject();
        w.WriteString("songName", s.Name);
        w.WriteString("singer", s.Singer);
        w.WriteString("id", s.Id);
        w.WriteString("fileId", s.FileId);
        w.WriteNumber("speedMultipleEasy", s.SpeedEasy);
        w.WriteNumber("speedMultiple", s.SpeedNormal);
        w.WriteNumber("speedMultipleHard", s.SpeedHard);
        w.WriteBoolean("hasVocal", s.HasVocal);
        w.WriteNumber("week", week);
        w.WriteString("weekId", s.WeekId);
        w.WriteString("myCharacterIcon", CatalogueData.IconPath(s.Player));
        w.WriteString("opCharacterIcon", CatalogueData.IconPath(s.Opponent));
        w.WriteBoolean("isDataSwap", s.IsDataSwap);
        w.WriteBoolean("isSelectBackground", s.IsSelectBackground);
        w.WriteBoolean("isIncludeInBuild", s.IncludeInBuild);
        w.WriteBoolean("isMappingNote", false);
        w.WriteBoolean("unlock", s.Unlock);
        w.WriteBoolean("IsOnline", false);
        w.WriteBoolean("hasSongData", true);
        w.WriteNumber("costAds", s.CostAds);
        // Despite the key's name this is the text without diacritics: "Cầu Tre Số Bảy" becomes
        // "Cau Tre So Bay". The accented form is in songName.
        w.WriteString("songNameUnicode", CatalogueData.StripDiacritics(s.Name));
        w.WriteString("singerUnicode", CatalogueData.StripDiacritics(s.Singer));
        w.WriteEndObject();
    }

    static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> items)
    {
        w.WriteStartArray(name);
        foreach (var i in items) w.WriteStringValue(i);
        w.WriteEndArray();
    }

    static byte[] Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before the newline is added and the bytes are
        // copied; otherwise the end of the JSON could be missing.
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
