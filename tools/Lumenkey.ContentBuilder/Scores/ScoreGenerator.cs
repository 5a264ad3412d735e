/*
 * Builds a whole song from a ScorePlan, with Generate as the entry point. It lays out the
 * sections, picks chord progressions and motifs, gives each bar a chord, writes the sung phrases,
 * and then calls Accompany, which adds pad, bass, arpeggio and lead and calls Drums for each bar
 * but the last. All random choices come from one generator seeded by the plan, so adding, removing
 * or reordering a draw changes everything drawn after it. The local functions Beat and DegreePitch
 * are passed on as delegates, which keeps every part on the same swing and scale.
 */
using Lumenkey.ContentBuilder.Util;

namespace Lumenkey.ContentBuilder.Scores;

/// <summary>Grows a full score (harmony, melody phrases, bass, pads, drums) from a compact plan.</summary>
public static class ScoreGenerator
{
    /// <summary>
    /// Semitones above the tonic. The rows are picked by the numeric value of plan.Mode, so their
    /// order has to follow that enum, and each needs seven entries because DegreePitch counts seven
    /// degrees to an octave.
    /// </summary>
    static readonly int[][] ScaleSteps =
    [
        [0, 2, 4, 5, 7, 9, 11], // major
        [0, 2, 3, 5, 7, 8, 10], // minor
        [0, 2, 3, 5, 7, 9, 10], // dorian
        [0, 2, 4, 5, 7, 9, 10], // mixolydian
    ];

    /// <summary>
    /// Progressions are zero-based scale degrees, one per bar: [0, 4, 5, 3] puts chords on the
    /// first, fifth, sixth and fourth steps. A section longer than four bars repeats its row.
    /// </summary>
    static readonly int[][] MajorVerse = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 4, 3], [0, 2, 3, 4], [0, 3, 0, 4]];
    static readonly int[][] MajorChorus = [[3, 4, 0, 5], [5, 3, 0, 4], [0, 4, 5, 3], [3, 0, 4, 4]];
    static readonly int[][] MinorVerse = [[0, 5, 2, 6], [0, 3, 6, 2], [0, 6, 5, 6], [0, 3, 4, 0]];
    static readonly int[][] MinorChorus = [[5, 6, 0, 0], [5, 2, 6, 0], [3, 6, 2, 5], [5, 6, 2, 4]];
    static readonly int[][] Bridge = [[3, 4, 5, 4], [5, 3, 1, 4], [3, 3, 4, 4], [1, 4, 0, 5]];

    /// <summary>One-bar rhythms in eighths: (start, length).</summary>
    static readonly (int Pos, int Len)[][] Sparse =
    [
        [(0, 2), (2, 2), (4, 3), (7, 1)],
        [(0, 3), (3, 1), (4, 2), (6, 2)],
        [(0, 2), (2, 1), (3, 1), (4, 4)],
        [(0, 1), (2, 2), (4, 2), (6, 2)],
    ];
    /// <summary>
    /// A bar may start late or leave a gap, as the last two do. Positions must rise within a bar,
    /// because Generate takes the first and last list entries as the phrase's first and last notes.
    /// </summary>
    static readonly (int Pos, int Len)[][] Busy =
    [
        [(0, 1), (1, 1), (2, 2), (4, 1), (5, 1), (6, 2)],
        [(0, 2), (2, 1), (3, 1), (4, 2), (6, 1), (7, 1)],
        [(0, 1), (1, 2), (3, 1), (4, 1), (5, 1), (6, 2)],
        [(1, 1), (2, 1), (3, 1), (4, 2), (6, 2)],
        [(0, 2), (3, 1), (4, 1), (5, 1), (6, 2)],
    ];
    /// <summary>
    /// Last bar of a phrase. The long final notes run to the bar's end here and are cut back in
    /// Generate to leave the rest.
    /// </summary>
    static readonly (int Pos, int Len)[][] Cadences =
    [
        [(0, 2), (2, 6)],
        [(0, 1), (1, 1), (2, 6)],
        [(0, 8)],
        [(0, 1), (1, 7)],
    ];

    /// <summary>
    /// Bars holds the rhythms of the phrase before its cadence, and Steps holds the degree moves
    /// from note to note. Both are read modulo their length, so a phrase may have more notes than
    /// there are steps.
    /// </summary>
    sealed record Motif((int Pos, int Len)[][] Bars, int[] Steps, int StartDegree, (int Pos, int Len)[] Cadence);

    /// <summary>
    /// Limits for the whole audio, with the tail included.
    /// </summary>
    public const double MinSeconds = 60, MaxSeconds = 120;
    /// <summary>Ring-out after the last bar.</summary>
    public const double TailSeconds = 2.0;

    /// <summary>
    /// Requires a non-empty plan.Form, whose length is used as a divisor, and a Bpm above zero.
    /// </summary>
    public static Score Generate(ScorePlan plan)
    {
        var rng = new Rng(plan.Seed);
        double spb = 60.0 / plan.Bpm;
        double barSec = 4 * spb;
        // Quick songs get phrases of twice as many bars, so that a phrase does not become too
        // short to sing: two bars at 120 BPM last 4 s, four bars at 140 BPM about 6.9 s.
        bool fast = plan.Bpm >= 130;
        int phraseBars = fast ? 4 : 2;
        int intro = fast ? 4 : 2, outro = fast ? 4 : 2;
        int sectionBars = 8, bridgeBars = 2 * phraseBars;
        // Sections: intro, the form repeated until the song is long enough, outro; 60 to 120 s of audio in all.
        double allowed = Math.Min(MaxSeconds, plan.Seconds + 4);
        double SongSeconds(int bars) => bars * barSec + TailSeconds;
        var sections = new List<Section> { new(0, SectionKind.Intro, 0, intro, "intro") };
        int bar = intro, formIndex = 0, sung = 0;
        var counts = new Dictionary<SectionKind, int>();
        // Moves bar forward, so the next section starts where this one ends. Names are numbered by
        // kind, such as "verse-2".
        void AddSection(SectionKind kind, int len)
        {
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            sections.Add(new(sections.Count, kind, bar, len, kind.ToString().ToLowerInvariant() + "-" + counts[kind]));
            bar += len; sung++;
        }
        // The first two sung sections are added whatever the limit; after that a section must fit
        // together with the outro. At 120 BPM with eight-bar sections and 84 s allowed, four
        // sections give 36 bars and 74 s, and a fifth would give 90 s, so the loop stops.
        while (true)
        {
            var kind = plan.Form[formIndex % plan.Form.Length] switch { 'C' => SectionKind.Chorus, 'B' => SectionKind.Bridge, _ => SectionKind.Verse };
            int len = kind == SectionKind.Bridge ? bridgeBars : sectionBars;
            if (sung >= 2 && SongSeconds(bar + len + outro) > allowed) break;
            AddSection(kind, len);
            formIndex++;
        }
        // A song that is still too short is filled up with choruses of two phrases, one call and
        // one answer, as long as the maximum is kept.
        while (SongSeconds(bar + outro) < MinSeconds && SongSeconds(bar + bridgeBars + outro) <= MaxSeconds)
            AddSection(SectionKind.Chorus, bridgeBars);
        sections.Add(new(sections.Count, SectionKind.Outro, bar, outro, "outro"));
        int bars = bar + outro;

        var scale = ScaleSteps[(int)plan.Mode];
        bool minorish = plan.Mode is Mode.Minor or Mode.Dorian;
        var verseProg = rng.Pick(minorish ? MinorVerse : MajorVerse);
        var chorusProg = rng.Pick(minorish ? MinorChorus : MajorChorus);
        var bridgeProg = rng.Pick(Bridge);
        // The shift by 3 makes A the lowest tonic: key 9 gives 57, key 0 gives 60 and key 8 gives
        // 68.
        int melTonic = 57 + (plan.Key + 3) % 12;   // A3 .. G#4
        int bassTonic = 33 + (plan.Key + 3) % 12;  // A1 .. G#2
        // Keeps the pad's tonic between 50 and 61: a melody tonic of 60 is used as it is, while 64
        // drops to 52.
        int padTonic = melTonic - 12 + (melTonic < 62 ? 12 : 0);

        // Chords: one per bar (scale degrees of the triad).
        var chordDegrees = new List<int>();
        // The list index is the absolute bar number, which the melody and Accompany rely on. Each
        // section starts its progression afresh, and the song's last bar is forced to the tonic
        // chord so that it closes at home.
        foreach (var s in sections)
            for (int b = 0; b < s.Bars; b++)
            {
                var prog = s.Kind switch { SectionKind.Chorus => chorusProg, SectionKind.Bridge => bridgeProg, _ => verseProg };
                int d = s.Kind == SectionKind.Outro && b == s.Bars - 1 ? 0 : prog[b % prog.Length];
                chordDegrees.Add(d);
            }
        // Degrees may be negative or above 6, and Floor rather than integer division keeps the
        // negative ones right. In major, degree -1 becomes octave -1, index 6, one semitone below
        // the tonic; degree 9 becomes 16 semitones above it.
        int DegreePitch(int tonic, int degree)
        {
            int oct = (int)Math.Floor(degree / 7.0);
            int idx = degree - oct * 7;
            return tonic + 12 * oct + scale[idx];
        }
        // These are built on tonic 0, so they are semitone offsets from the key's tonic: degree 4
        // in major gives 7, 11, 14.
        var chords = chordDegrees.Select(d => new[] { DegreePitch(0, d), DegreePitch(0, d + 2), DegreePitch(0, d + 4) }).ToList();

        var score = new Score
        {
            Plan = plan, Bars = bars, Sections = sections, Chords = chords,
            LengthSeconds = bars * barSec + TailSeconds,
        };

        double swingAmount = plan.Groove == Groove.Shuffle ? 2.0 / 3.0 : 0.5;
        // Turns a bar and a position in eighths into beats, delaying only the odd eighths under
        // swing. Eighth 3 of bar 2 is beat 9.5 straight and about 9.67 in a shuffle. Eighth 8
        // gives the next bar's first beat, so a note's end can be computed in the same way as its
        // start.
        double Beat(int barIndex, double eighths)
        {
            int whole = (int)Math.Floor(eighths);
            double frac = eighths - whole;
            double inBeat = whole % 2 == 1 ? swingAmount : 0.0;
            return barIndex * 4 + whole / 2 + inBeat + frac * 0.5;
        }

        // Motifs for verse, chorus and bridge.
        Motif MakeMotif(bool busy, int startDegree)
        {
            var pool = busy ? Busy : Sparse;
            var bar0 = rng.Pick(pool);
            // Half of the time the second bar repeats the first outright, which makes the motif
            // easier to recognise.
            var bar1 = rng.Chance(0.5) ? bar0 : rng.Pick(pool);
            var steps = new int[8];
            // The ones are listed twice, so four of nine draws move by a single degree and the
            // line stays mostly stepwise.
            for (int i = 0; i < steps.Length; i++) steps[i] = rng.Pick(new[] { -2, -1, -1, 0, 1, 1, 2, 3, -3 });
            return new Motif([bar0, bar1, bar0], steps, startDegree, rng.Pick(Cadences));
        }
        // Above these tempos the sparse rhythms are used, since busy eighths would come too fast.
        bool busyVerse = plan.Bpm < 150, busyChorus = plan.Bpm < 170;
        var verseMotif = MakeMotif(busyVerse, rng.Pick(new[] { 0, 2, 4 }));
        var chorusMotif = MakeMotif(busyChorus, rng.Pick(new[] { 4, 5, 7 }));
        var bridgeMotif = MakeMotif(false, rng.Pick(new[] { 3, 5 }));

        // Rest after each phrase, so the other side's first note is clearly apart.
        double restBeats = Math.Max(1.0, Math.Ceiling(0.7 / spb * 2) / 2);

        // Counts through the whole song and not per section, so the two sides keep alternating
        // across section borders.
        int phraseIndex = 0;
        foreach (var s in sections.Where(x => x.Sung))
        {
            var motif = s.Kind switch { SectionKind.Chorus => chorusMotif, SectionKind.Bridge => bridgeMotif, _ => verseMotif };
            for (int p = 0; p * phraseBars < s.Bars; p++)
            {
                int startBar = s.StartBar + p * phraseBars;
                bool player = plan.Tutorial ? phraseIndex % 2 == 0 : phraseIndex % 2 == 1;
                double startBeat = startBar * 4, endBeat = (startBar + phraseBars) * 4;
                score.Phrases.Add(new Phrase(phraseIndex, s.Index, startBeat, endBeat, player));
                var rhythm = new List<(double Beat, double Len, int Weight)>();
                if (plan.Tutorial) TutorialRhythm(phraseIndex, startBar, phraseBars, rhythm, Beat);
                else
                    for (int b = 0; b < phraseBars; b++)
                    {
                        // The second call and answer of a section vary the first: bars in another order, a step higher.
                        var cells = b == phraseBars - 1 ? motif.Cadence : motif.Bars[(b + p / 2) % motif.Bars.Length];
                        foreach (var (pos, len) in cells)
                        {
                            // Weight by position: eighths 0 and 4 get 2, eighths 2 and 6 get 1,
                            // and the odd ones get 0.
                            int w = pos % 4 == 0 ? 2 : pos % 2 == 0 ? 1 : 0;
                            // The length is the distance between two Beat results, so a swung note
                            // ends exactly where its neighbour begins. In a shuffle the eighth at
                            // 0 lasts 0.67 beats and the one at 1 lasts 0.33.
                            rhythm.Add((Beat(startBar + b, pos), Beat(startBar + b, pos + len) - Beat(startBar + b, pos), w));
                        }
                    }
                // The phrase's last note is held and ends a rest before the phrase does.
                double limit = endBeat - restBeats;
                // Notes starting too late to be held are dropped below. At 120 BPM the rest is 1.5
                // beats and the hold 1.5, so in a phrase over beats 0 to 8 the limit is 6.5, and a
                // last note at beat 5 stays while a later one goes.
                double holdBeats = Math.Max(1.5, 0.75 / spb);
                var last = rhythm[^1];
                if (plan.Tutorial && phraseIndex < 2)
                    rhythm[^1] = (last.Beat, Math.Min(last.Len, limit - last.Beat), 2); // the first hold comes in the third phrase
                else
                {
                    while (rhythm.Count > 1 && limit - rhythm[^1].Beat < holdBeats) rhythm.RemoveAt(rhythm.Count - 1);
                    // Read again because the loop may have removed the earlier last note. The loop
                    // leaves at least one note, so the index is valid.
                    last = rhythm[^1];
                    rhythm[^1] = (last.Beat, Math.Max(0.5, limit - last.Beat), 2);
                }
                // The phrase's opening note is kept on every difficulty.
                rhythm[0] = (rhythm[0].Beat, rhythm[0].Len, 2);

                // Pitches: a walk by the motif's steps, strong beats on chord tones; answers resolve home.
                int degree = motif.StartDegree + (p / 2 % 2 == 1 ? 2 : 0) + (player && !plan.Tutorial ? rng.Pick(new[] { -1, 0, 2 }) : 0);
                // degree carries over from note to note, so each correction below also shifts
                // where the walk continues.
                for (int i = 0; i < rhythm.Count; i++)
                {
                    var (beat, len, w) = rhythm[i];
                    int barOf = (int)Math.Floor(beat / 4);
                    int chordDeg = chordDegrees[Math.Min(barOf, chordDegrees.Count - 1)];
                    // The first note keeps the starting degree, apart from the pull to a chord
                    // tone.
                    if (i > 0) degree += motif.Steps[i % motif.Steps.Length];
                    // Folding back by three turns 10 into 7, which keeps the walk from drifting
                    // out of range.
                    if (degree > 9) degree -= 3;
                    if (degree < -2) degree += 3;
                    bool lastNote = i == rhythm.Count - 1;
                    // The player ends on the chord's root, which sounds finished; the opponent
                    // ends on its third or fifth, which leaves the call open.
                    if (lastNote)
                        degree = player ? NearestOf(degree, chordDeg, [0]) : NearestOf(degree, chordDeg, [2, 4]);
                    else if (w >= 1)
                        degree = NearestOf(degree, chordDeg, [0, 2, 4]);
                    // Keep the line in a singing range: a sixth below the tonic to an octave and a step above it.
                    if (degree < -2) degree = NearestOf(-1, chordDeg, lastNote ? [0] : [0, 2, 4]);
                    // Searches around 7 instead of around the high note: degree 9 over the chord
                    // on degree 5 comes down to 7.
                    if (degree > 8) degree = NearestOf(7, chordDeg, lastNote && player ? [0] : [0, 2, 4]);
                    // && binds before ||, so a note is held at 1.5 beats and half a second, while
                    // a phrase's last note needs only the half second.
                    bool held = len >= 1.5 && len * spb >= 0.5 || lastNote && len * spb >= 0.5;
                    // Taken from a hash and not from rng, so it uses up no draw. Phrases four
                    // apart get the same vowels at the same note index.
                    int vowel = (int)(Rng.Hash(plan.Seed + ":" + phraseIndex % 4 + ":" + i) % 5);
                    // Holds are raised to weight 2, so they appear on every difficulty.
                    score.Melody.Add(new MelodyNote(beat, len, DegreePitch(melTonic, degree), phraseIndex, held, held ? 2 : w, vowel));
                }
                phraseIndex++;
            }
        }

        Accompany(score, rng, chordDegrees, DegreePitch, bassTonic, padTonic, melTonic, chorusMotif, Beat);
        score.Melody.Sort((a, b) => a.Beat.CompareTo(b.Beat));
        return score;
    }

    /// <summary>Nearest degree to <paramref name="degree"/> whose offset from the chord root is one of <paramref name="tones"/>.</summary>
    static int NearestOf(int degree, int chordRoot, int[] tones)
    {
        int best = degree, bestDist = int.MaxValue;
        // Nine neighbouring degrees cover all seven steps of the scale, so a tone from 0 to 6 is
        // found. On a tie the lower degree wins, since the scan goes upwards and replaces only on
        // a smaller distance: degree 1 over root 0 gives 0, not 2.
        for (int d = degree - 4; d <= degree + 4; d++)
        {
            // The second % keeps the result from 0 to 6 when d lies below the root: -1 over root 3
            // gives 3, not -4.
            int rel = ((d - chordRoot) % 7 + 7) % 7;
            if (!tones.Contains(rel)) continue;
            int dist = Math.Abs(d - degree);
            if (dist < bestDist) { best = d; bestDist = dist; }
        }
        return best;
    }

    /// <summary>The first run's song: wide-spaced notes, the player's phrase first, the first hold in the third phrase.</summary>
    static void TutorialRhythm(int phrase, int startBar, int phraseBars, List<(double, double, int)> rhythm, Func<int, double, double> beat)
    {
        (int Pos, int Len)[][] pattern = phrase switch
        {
            0 or 1 => [[(0, 1), (4, 1)], [(0, 1), (4, 1)]],
            2 => [[(0, 1), (4, 1)], [(0, 6)]],
            _ when phrase % 4 == 3 => [[(0, 2), (4, 2)], [(0, 1), (2, 1), (4, 4)]],
            _ when phrase % 4 == 0 => [[(0, 1), (2, 1), (4, 2)], [(0, 6)]],
            _ => [[(0, 2), (3, 1), (4, 2)], [(0, 2), (4, 4)]],
        };
        // The patterns are two bars long, so the second test stops the loop in a four-bar phrase.
        for (int b = 0; b < phraseBars && b < pattern.Length; b++)
            foreach (var (pos, len) in pattern[b])
            {
                // In the first three phrases each note has weight 2, so all difficulties start
                // alike.
                int w = phrase < 3 || pos % 4 == 0 ? 2 : pos % 2 == 0 ? 1 : 0;
                double s = beat(startBar + b, pos);
                rhythm.Add((s, beat(startBar + b, pos + len) - s, w));
            }
    }

    static void Accompany(Score score, Rng rng, List<int> chordDegrees, Func<int, int, int> degreePitch,
        int bassTonic, int padTonic, int melTonic, Motif hook, Func<int, double, double> beatOf)
    {
        var plan = score.Plan;
        foreach (var s in score.Sections)
        {
            // 0 is intro and outro, 1 verse and bridge, 2 chorus; it drives the density and
            // loudness of the parts below.
            int energy = s.Kind switch { SectionKind.Intro => 0, SectionKind.Outro => 0, SectionKind.Chorus => 2, _ => 1 };
            for (int b = s.StartBar; b < s.StartBar + s.Bars; b++)
            {
                int d = chordDegrees[b];
                // Roots more than nine semitones up drop an octave, which keeps the bass low:
                // degree 6 in major moves from 11 above the tonic to 1 below it. The fifth and
                // third are then kept within an octave above that root.
                int root = degreePitch(bassTonic, d);
                while (root > bassTonic + 9) root -= 12;
                int fifth = degreePitch(bassTonic, d + 4);
                while (fifth > root + 12) fifth -= 12;
                int third = degreePitch(bassTonic, d + 2);
                while (third > root + 12) third -= 12;
                bool lastBar = b == score.Bars - 1;
                bool firstOfSection = b == s.StartBar;

                // Pad: the chord held through the bar, voiced near the pad's centre.
                var pad = new[] { degreePitch(padTonic, d), degreePitch(padTonic, d + 2), degreePitch(padTonic, d + 4) }
                    .Select(p => p > padTonic + 9 ? p - 12 : p).OrderBy(p => p).ToArray();
                float padVel = energy == 2 ? 0.7f : 0.55f;
                // The extra 0.05 beat overlaps the next chord, so no gap is heard at the bar line.
                foreach (var p in pad) score.Pad.Add(new Note(b * 4, lastBar ? 4 : 4.05, p, padVel));

                // The song ends on one long bass note with crash and kick; continue skips the
                // groove, so the tail rings out undisturbed.
                if (lastBar)
                {
                    score.Bass.Add(new Note(b * 4, 3.5, root, 0.9f));
                    score.Drums.Add(new DrumHit(b * 4, Drum.Crash, 0.9f));
                    score.Drums.Add(new DrumHit(b * 4, Drum.Kick, 1f));
                    continue;
                }

                // Bass by groove.
                (int Pos, int Pitch, int Len)[] bass = plan.Groove switch
                {
                    Groove.Disco => Enumerable.Range(0, 8).Select(i => (i, i % 2 == 0 ? root : root + 12, 1)).ToArray(),
                    Groove.HalfTime => [(0, root, 5), (5, root, 1), (6, fifth, 2)],
                    Groove.Shuffle => [(0, root, 2), (2, third, 2), (4, fifth, 2), (6, root + 9 > root + 12 ? fifth : root + 9, 1), (7, fifth, 1)],
                    Groove.Breakbeat => [(0, root, 2), (3, root, 1), (5, root + 12, 1), (6, fifth, 2)],
                    Groove.Drive => Enumerable.Range(0, 8).Select(i => (i, i == 6 ? fifth : root, 1)).ToArray(),
                    Groove.Ballad => [(0, root, 4), (4, fifth, 3), (7, root, 1)],
                    _ => [(0, root, 3), (3, root, 1), (4, root, 2), (6, fifth, 2)],
                };
                // Replaces the groove's bass: silence in the first half of the intro, then a
                // single note of six eighths per bar.
                if (energy == 0) bass = s.Kind == SectionKind.Intro && b < s.StartBar + s.Bars / 2 ? [] : [(0, root, 6)];
                foreach (var (pos, pitch, len) in bass)
                {
                    double st = beatOf(b, pos);
                    score.Bass.Add(new Note(st, beatOf(b, pos + len) - st, pitch, pos == 0 ? 0.95f : 0.8f));
                }

                // Arpeggio in choruses, offbeat stabs in verses of dance grooves.
                var tones = pad.Concat(pad.Select(p => p + 12)).ToArray();
                if (energy == 2)
                {
                    // Below 120 BPM the bar gets sixteen notes, otherwise eight, which keeps the
                    // run from becoming too dense.
                    int step = plan.Bpm < 120 ? 1 : 2; // in sixteenths
                    int[] order = [0, 1, 2, 3, 4, 3, 2, 1];
                    for (int i = 0, k = 0; i < 16; i += step, k++)
                    {
                        double st = b * 4 + i * 0.25;
                        // Sixteenths are passed as half eighths, so the run follows the shuffle of
                        // the other parts.
                        if (plan.Groove == Groove.Shuffle) st = beatOf(b, i / 2.0);
                        score.Arp.Add(new Note(st, step * 0.25, tones[order[k % order.Length]] + 12, k % 4 == 0 ? 0.8f : 0.6f));
                    }
                }
                else if (energy == 1 && plan.Groove is Groove.Disco or Groove.Drive or Groove.Breakbeat)
                    for (int i = 1; i < 8; i += 2)
                        foreach (var p in pad) score.Arp.Add(new Note(beatOf(b, i), 0.3, p + 12, 0.45f));

                Drums(score, plan.Groove, b, energy, firstOfSection && s.Kind != SectionKind.Intro, beatOf, s.Kind == SectionKind.Bridge);
                // A snare run into every chorus.
                var next = score.Sections.FirstOrDefault(x => x.StartBar == b + 1);
                // Four sixteenths on the last beat before the chorus, rising in velocity from 0.45
                // to 0.9.
                if (next is { Kind: SectionKind.Chorus })
                    for (int i = 0; i < 4; i++) score.Drums.Add(new DrumHit(b * 4 + 3 + i * 0.25, Drum.Snare, 0.45f + 0.15f * i));
            }

            // The hook on the instrumental lead in the intro and outro.
            if (s.Kind is SectionKind.Intro or SectionKind.Outro)
            {
                int degree = hook.StartDegree;
                // The outro's last bar is left to the closing chord.
                int bars = s.Kind == SectionKind.Outro ? s.Bars - 1 : s.Bars;
                for (int b = 0; b < bars; b++)
                {
                    var cells = b == bars - 1 ? hook.Cadence : hook.Bars[b % hook.Bars.Length];
                    int i = 0;
                    foreach (var (pos, len) in cells)
                    {
                        // i starts again in each bar while degree runs on, so the step pattern
                        // repeats from wherever the line has got to.
                        if (i++ > 0) degree += hook.Steps[i % hook.Steps.Length];
                        degree = Math.Clamp(NearestOf(degree, chordDegrees[s.StartBar + b], [0, 2, 4]), -2, 9);
                        double st = beatOf(s.StartBar + b, pos);
                        double ln = Math.Min(beatOf(s.StartBar + b, pos + len) - st, 3.0);
                        score.Lead.Add(new Note(st, ln, degreePitch(melTonic + 12, degree), 0.6f));
                    }
                }
            }
        }
        // Hits were added drum by drum and bar by bar, so they are not yet in time order.
        score.Drums.Sort((a, b) => a.Beat.CompareTo(b.Beat));
    }

    /// <summary>
    /// Adds one bar of drums. bar is the absolute index, which the parity tests below use.
    /// </summary>
    static void Drums(Score score, Groove groove, int bar, int energy, bool crash, Func<int, double, double> beatOf, bool bridge)
    {
        double b0 = bar * 4;
        // Hit places straight sixteenths, so 4 is the second beat; Swung takes eighths and follows
        // the groove's swing.
        void Hit(double sixteenth, Drum d, float v) => score.Drums.Add(new DrumHit(b0 + sixteenth * 0.25, d, v));
        void Swung(double eighth, Drum d, float v) => score.Drums.Add(new DrumHit(beatOf(bar, eighth), d, v));
        if (crash) Hit(0, Drum.Crash, 0.8f);
        // Intro and outro get only a closed hat on each beat and a soft kick in every second bar.
        if (energy == 0)
        {
            for (int i = 0; i < 8; i += 2) Swung(i, Drum.HatClosed, 0.35f);
            if (bar % 2 == 1) Hit(0, Drum.Kick, 0.6f);
            return;
        }
        bool full = energy == 2;
        switch (groove)
        {
            case Groove.Disco:
                for (int i = 0; i < 16; i += 4) Hit(i, Drum.Kick, 1f);
                Hit(4, Drum.Clap, 0.8f); Hit(12, Drum.Clap, 0.8f);
                if (full) { Hit(4, Drum.Snare, 0.6f); Hit(12, Drum.Snare, 0.6f); }
                for (int i = 2; i < 16; i += 4) Hit(i, Drum.HatOpen, 0.5f);
                if (full) for (int i = 0; i < 16; i += 4) Hit(i + 1, Drum.HatClosed, 0.3f);
                break;
            case Groove.HalfTime:
                Hit(0, Drum.Kick, 1f); Hit(6, Drum.Kick, 0.7f); if (full) Hit(14, Drum.Kick, 0.6f);
                Hit(8, Drum.Snare, 1f);
                // Choruses double the hats to sixteenths, while the snare stays on the third beat
                // alone.
                for (int i = 0; i < 16; i += full ? 1 : 2) Hit(i, Drum.HatClosed, i % 4 == 0 ? 0.45f : 0.25f);
                break;
            case Groove.Shuffle:
                // Positions 0, 4, 8 and 12 fall on the beats, which swing does not move; only the
                // offbeats go through Swung.
                Hit(0, Drum.Kick, 1f); Hit(8, Drum.Kick, 0.9f); if (full) Swung(5, Drum.Kick, 0.6f);
                Hit(4, Drum.Snare, 0.9f); Hit(12, Drum.Snare, 0.9f);
                for (int i = 0; i < 8; i++) Swung(i, full && i % 2 == 1 ? Drum.HatOpen : Drum.HatClosed, i % 2 == 0 ? 0.45f : 0.3f);
                break;
            case Groove.Breakbeat:
                Hit(0, Drum.Kick, 1f); Hit(3, Drum.Kick, 0.7f); Hit(10, Drum.Kick, 0.9f); if (full) Hit(11, Drum.Kick, 0.6f);
                // The quiet snares at 7 and 15 fill in between the two loud backbeats.
                Hit(4, Drum.Snare, 1f); Hit(12, Drum.Snare, 1f); Hit(7, Drum.Snare, 0.25f); Hit(15, Drum.Snare, 0.3f);
                for (int i = 0; i < 16; i += 2) Hit(i, Drum.HatClosed, 0.4f);
                if (full) Hit(14, Drum.HatOpen, 0.4f);
                break;
            case Groove.Drive:
                for (int i = 0; i < 16; i += 4) Hit(i, Drum.Kick, 1f);
                Hit(4, Drum.Snare, 0.9f); Hit(12, Drum.Snare, 0.9f);
                for (int i = 2; i < 16; i += 4) Hit(i, Drum.HatOpen, 0.45f);
                if (full) for (int i = 0; i < 16; i += 2) Hit(i, Drum.HatClosed, 0.3f);
                break;
            case Groove.Ballad:
                Hit(0, Drum.Kick, 0.8f); Hit(10, Drum.Kick, 0.6f);
                Hit(8, Drum.Snare, full ? 0.8f : 0.5f);
                for (int i = 0; i < 16; i += 4) Hit(i, Drum.HatClosed, 0.3f);
                if (full) for (int i = 2; i < 16; i += 4) Hit(i, Drum.HatClosed, 0.2f);
                break;
            default:
                Hit(0, Drum.Kick, 1f); Hit(8, Drum.Kick, 0.9f); if (full) Hit(10, Drum.Kick, 0.7f);
                Hit(4, Drum.Snare, 1f); Hit(12, Drum.Snare, 1f);
                for (int i = 0; i < 16; i += 2) Hit(i, Drum.HatClosed, i % 4 == 0 ? 0.4f : 0.3f);
                break;
        }
        // Sections start on even bars, because all section lengths are even, so odd bars close
        // each pair and carry this tom fill on top of the groove.
        if (bridge && bar % 2 == 1) { Hit(12, Drum.Tom, 0.7f); Hit(14, Drum.Tom, 0.6f); }
    }
}
