/*
 * Holds the demo songs as one table of packs and turns it into encoded audio files with a
 * manifest. Plans builds the table through Plan, which derives each song's seed and remaining
 * recipe values from the pack id and the song's position. Generate picks packs, renders their
 * songs in parallel into memory, then writes the packs in table order and the manifest last.
 * ComputeFingerprint hashes the same table plus sample renders, so a cache can tell when its files
 * are stale without rendering every song.
 */
namespace Quietstep.Music.Authoring;

/// <summary>
/// The default catalogue, synthesised: the shipped pack, three downloadable packs of four styles
/// each, a sound pack and a seasonal pack. The same code always writes the same bytes.
/// </summary>
public static class DemoCatalogue
{
    /// <summary>The manifest version of the demo catalogue.</summary>
    public const int Revision = 2;

    /// <summary>
    /// Lazy puts off the sample renders until Fingerprint is first read, then keeps the one result
    /// for the life of the process, even with several threads reading.
    /// </summary>
    static readonly Lazy<string> fingerprint = new(ComputeFingerprint);

    /// <summary>
    /// Changes whenever the catalogue would come out differently: a hash of every recipe and of a
    /// short render of each style through the encoder. Caches of generated content key on it.
    /// </summary>
    public static string Fingerprint => fingerprint.Value;

    static string ComputeFingerprint()
    {
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        foreach (var plan in Plans())
        {
            // The pack's JSON covers its names, modes and date range; the joined song tuples add
            // recipe, artist and priority in order, so moving a song changes the hash too.
            md5.AppendData(System.Text.Encoding.UTF8.GetBytes(MusicJson.Serialize(plan.Pack) + string.Join(";", plan.Songs)));
        }
        // Recipes alone would miss a change in the synthesizer or the encoder, so real output of
        // each enum value is hashed, whether or not a pack uses that style.
        foreach (var style in Enum.GetValues<SongStyle>())
        {
            // These values are fixed, so the hash moves only when the code that renders them does;
            // two seconds keep the cost low.
            var sample = new SongRecipe("fingerprint", style, 120, 57, style == SongStyle.LoFi, 99, Seconds: 2);
            md5.AppendData(QoaEncoder.Encode(SongSynthesizer.Render(sample), 1, SongSynthesizer.DefaultSampleRate));
            md5.AppendData(QoaEncoder.Encode(SongSynthesizer.RenderLoop(sample, 1), 1, SongSynthesizer.DefaultSampleRate));
        }
        // MD5 gives 16 bytes, 32 hex digits; the first 16 digits, eight bytes, are kept as the
        // key.
        return Convert.ToHexString(md5.GetHashAndReset())[..16];
    }

    /// <summary>
    /// Has to match the id of the first plan in Plans, which is spelled out there as a literal of
    /// its own.
    /// </summary>
    public const string ShippedPackId = "musicpack0";
    public const string ManifestFileName = ContentFiles.ManifestFileName;

    sealed record PackPlan(MusicPackMetadata Pack, List<(SongRecipe Recipe, string Artist, string Priority)> Songs);

    /// <summary>
    /// Builds a fresh table on each call. A song's position sets its seed, priority, SongId and
    /// file name, so inserting or reordering songs alters the ones that shift, while appending
    /// leaves earlier ones alone.
    /// </summary>
    static List<PackPlan> Plans()
    {
        const SongStyle Disco = SongStyle.Disco, LoFi = SongStyle.LoFi, Chip = SongStyle.Chiptune, DnB = SongStyle.DrumAndBass,
            Reggaeton = SongStyle.Reggaeton, Funk = SongStyle.Funk, Boogie = SongStyle.Boogie, Latin = SongStyle.Latin, Dub = SongStyle.Dub,
            Bossa = SongStyle.Bossa, TripHop = SongStyle.TripHop, Breaks = SongStyle.Breakbeat, Techno = SongStyle.Techno, Holiday = SongStyle.Holiday;
        // Within a pack, songs of one style are at least 8 % apart in tempo (half and double time
        // counting as the same); songs of different styles differ in drum pattern and feel.
        return
        [
            Plan("musicpack0", "Starter Mix", "Six very different tracks to begin with: disco, chill, chiptune, drum and bass, reggaeton and a dark groove.", "Music Packs", 0, "Quietstep House Band",
                [("Shimmer Floor", Disco, 124), ("Sunday Tape", LoFi, 82), ("Pixel Sprint", Chip, 146), ("Night Bus 172", DnB, 172), ("Calle Caliente", Reggaeton, 96), ("Velvet Shadow", Funk, 110)]),
            Plan("musicpack1", "Disco Nights", "Four floors in one night: four-on-the-floor disco, tight funk, swung boogie and a Latin hustle, from a slow strut to a fast shuffle.", "Music Packs", 1, "The Mirrorballs",
                [("Glitter Ball", Disco, 112), ("Roller Rink", Funk, 98), ("Moonlight Hustle", Latin, 104), ("Satin Steps", Boogie, 101),
                 ("Boogie Lane", Boogie, 110), ("Neon Heart", Disco, 122), ("Funky Elevator", Funk, 107), ("Golden Hour", Latin, 114),
                 ("Midnight Taxi", Funk, 117), ("Star Catcher", Disco, 133), ("Sugar Rush Disco", Latin, 125), ("Last Dance Call", Boogie, 120)],
                recommended: ["Split", "Pairs"]),
            Plan("musicpack2", "Chill Beats", "Slow, swung beats for dancing in slow motion: lo-fi, dub, bossa and trip-hop, with soft keys and round bass.", "Music Packs", 2, "Tape Garden",
                [("Rainy Window", LoFi, 72), ("Coffee Steam", Dub, 66), ("Lazy Cat", Bossa, 84), ("Paper Planes", TripHop, 78),
                 ("Old Radio", LoFi, 79), ("Sleepy Tram", Dub, 73), ("Warm Socks", Bossa, 92), ("Library Hum", TripHop, 86),
                 ("Balcony Plants", LoFi, 87), ("Slow Clouds", Dub, 80), ("Vinyl Dust", Bossa, 101), ("Evening Walk", TripHop, 94)],
                recommended: ["TreeHuggers", "Statues"]),
            Plan("musicpack3", "Turbo Rush", "Breakneck drum and bass, 8-bit chiptune, big breakbeats and pounding techno, 130 to 185 beats per minute.", "Music Packs", 3, "Circuit Runners",
                [("Overdrive", DnB, 156), ("Bit Crusher", Chip, 138), ("Jet Stream", Breaks, 130), ("Power Up", Techno, 134),
                 ("Laser Lane", DnB, 170), ("Boss Level", Chip, 150), ("Afterburner", Breaks, 142), ("Coin Combo", Techno, 146),
                 ("Hyperloop", DnB, 185), ("Final Lap", Chip, 164), ("Rocket Jump", Breaks, 155), ("High Score", Techno, 159)],
                recommended: ["Fakers", "FakersPlus"]),
            Plan("sfx", "Sound Safari", "No music at all: rain, waves, crickets, clockwork, a heartbeat and wind chimes, each with its own pulse. Dance to what you hear.", MusicPackMetadata.SoundEffectsCategory, 4, "Field Recordist",
                [("Rain on the Roof", SongStyle.Rain, 75), ("Ocean Waves", SongStyle.Waves, 62), ("Summer Crickets", SongStyle.Crickets, 90),
                 ("Clockwork", SongStyle.Clockwork, 100), ("Heartbeat", SongStyle.Heartbeat, 68), ("Wind Chimes", SongStyle.Chimes, 82)],
                modifiers: ["ShorterRounds"]),
            // One style, so the tempos spread over its whole range, each 9 % from the next.
            Plan("seasonal_winter", "Winter Lights", "Sleigh bells and glowing chimes, only in December.", "Music Packs", 5, "The Snow Globes",
                [("First Snow", Holiday, 80), ("Sleigh Ride Home", Holiday, 134), ("Frosted Window", Holiday, 95), ("Candle Glow", Holiday, 113),
                 ("Ice Rink Waltz", Holiday, 87), ("Snowball Fight", Holiday, 146), ("Cocoa Break", Holiday, 103.5), ("New Year Lights", Holiday, 123)],
                dateRange: "2025-12-01|2025-12-31"),
        ];
    }

    static PackPlan Plan(string id, string name, string description, string category, int order, string artist,
        (string Title, SongStyle Style, double Bpm)[] titles,
        List<string>? recommended = null, List<string>? modifiers = null, string dateRange = "")
    {
        var pack = new MusicPackMetadata
        {
            PackId = id, PackName = name, PackDescription = description, PackCategory = category, ListOrder = order,
            RecommendedGameModes = recommended ?? new List<string>(), GameModeModifiers = modifiers ?? new List<string>(),
            AvailableDateRange = dateRange,
        };
        // Handed out by position and repeated after eight: in a pack of twelve, songs nine to
        // twelve get the first four again. The fourth entry is a single string that names two
        // modes.
        string[] priorities = ["", "Fakers", "", "Statues, TreeHuggers", "", "Any", "", "FakersPlus"];
        var songs = titles.Select((song, i) =>
        {
            // The id is hashed by hand because string.GetHashCode differs between runs of .NET.
            // For "sfx" the fold gives 620244, so the first song's seed is 620244 * 7 + 1 =
            // 4341709 and the next is 7919 higher.
            var seed = (uint)(id.Aggregate(17, (h, c) => h * 31 + c) * 7 + i * 7919 + 1);
            // The remainder by 12 puts the fourth value in 45 to 56, and the parity of the
            // quotient sets the flag. Seed 4341709 is 12 * 361809 + 1, which gives 46 and true.
            var recipe = new SongRecipe(song.Title, song.Style, song.Bpm, 45 + (int)(seed % 12), (seed / 12) % 2 == 1, seed);
            return (recipe, artist, priorities[i % priorities.Length]);
        }).ToList();
        return new PackPlan(pack, songs);
    }

    /// <summary>Every song's recipe, by pack id.</summary>
    public static IReadOnlyList<(string PackId, SongRecipe Recipe)> Recipes() =>
        Plans().SelectMany(p => p.Songs.Select(s => (p.Pack.PackId, s.Recipe))).ToList();

    public static IReadOnlyList<string> PackIds => Plans().Select(p => p.Pack.PackId).ToList();

    /// <summary>Writes the packs (all, or only those named) and their manifest into the folder.</summary>
    public static MusicPackManifest Generate(string folder, IReadOnlyCollection<string>? onlyPacks = null)
    {
        // Null keeps all packs. Ids that match no plan are ignored, and an empty collection
        // selects nothing, yet a manifest is still written.
        var plans = Plans().Where(p => onlyPacks == null || onlyPacks.Contains(p.Pack.PackId)).ToList();
        // Flattened in plan order, then song order; the write loop below relies on this to find
        // its audio again.
        var jobs = plans.SelectMany(p => p.Songs.Select((s, i) => (Plan: p, Index: i, s.Recipe))).ToList();
        var encoded = new byte[jobs.Count][];
        // Each song's mastering passes hold several full-length buffers; more songs at once than
        // this only raises the peak memory (over 14 GB on 15 cores) for little time saved.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 6) };
        // Each worker fills only its own slot, so no lock is needed and the finishing order
        // doesn't matter. A failed render surfaces here as an AggregateException, before any pack
        // is written.
        Parallel.For(0, jobs.Count, parallel, j =>
        {
            encoded[j] = SongSynthesizer.RenderQoa(jobs[j].Recipe);
        });

        var manifest = new MusicPackManifest { Version = Revision };
        // Index in encoded of the current pack's first song. With all packs selected it runs 0, 6,
        // 18, 30, 42, 48.
        var next = 0;
        foreach (var plan in plans)
        {
            // The closing ToList matters: the lambda reads next, so it must run before next is
            // advanced below.
            var songs = plan.Songs.Select((s, i) =>
            {
                var audio = encoded[next + i];
                var metadata = new MusicMetadata
                {
                    SongName = s.Recipe.Title,
                    ArtistName = s.Artist,
                    Licensor = "Quietstep",
                    Priority = s.Priority,
                    SongId = plan.Pack.PackId + "_" + (i + 1).ToString("00"),
                    SongPath = "song" + (i + 1).ToString("00") + ".qoa",
                };
                // Each call opens a new read-only stream at position zero over the same array,
                // without copying it.
                return new PackSong(metadata, () => new MemoryStream(audio, writable: false));
            }).ToList();
            next += plan.Songs.Count;
            manifest.MusicPackMetadatas.Add(PackWriter.Write(folder, plan.Pack, songs));
        }
        // Written after the packs, so an exception while writing one leaves no new manifest that
        // lists it.
        PackWriter.WriteManifest(Path.Combine(folder, ManifestFileName), manifest);
        return manifest;
    }
}
