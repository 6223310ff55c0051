namespace Quietstep.Music.Authoring;

/// <summary>
/// The default catalogue, synthesised: the shipped pack, three downloadable packs of different
/// styles and tempos, a sound pack and a seasonal pack. The same code always writes the same bytes.
/// </summary>
public static class DemoCatalogue
{
    /// <summary>The manifest version of the demo catalogue.</summary>
    public const int Revision = 1;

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
            md5.AppendData(System.Text.Encoding.UTF8.GetBytes(MusicJson.Serialize(plan.Pack) + string.Join(";", plan.Songs)));
        }
        foreach (var style in Enum.GetValues<SongStyle>())
        {
            var sample = new SongRecipe("fingerprint", style, 120, 57, style == SongStyle.LoFi, 99, Seconds: 2);
            md5.AppendData(QoaEncoder.Encode(SongSynthesizer.Render(sample), 1, SongSynthesizer.DefaultSampleRate));
        }
        return Convert.ToHexString(md5.GetHashAndReset())[..16];
    }

    public const string ShippedPackId = "musicpack0";
    public const string ManifestFileName = ContentFiles.ManifestFileName;

    sealed record PackPlan(MusicPackMetadata Pack, List<(SongRecipe Recipe, string Artist, string Priority)> Songs);

    static List<PackPlan> Plans()
    {
        var plans = new List<PackPlan>
        {
            Plan("musicpack0", "Starter Mix", "Six very different tracks to begin with: disco, chill, chiptune, drum and bass, reggaeton and a dark groove.", "Music Packs", 0,
                new[] { "Shimmer Floor", "Sunday Tape", "Pixel Sprint", "Night Bus 172", "Calle Caliente", "Velvet Shadow" },
                i => new[] { SongStyle.Disco, SongStyle.LoFi, SongStyle.Chiptune, SongStyle.DrumAndBass, SongStyle.Reggaeton, SongStyle.Disco }[i],
                i => new[] { 124.0, 82, 146, 172, 96, 110 }[i], "Quietstep House Band"),
            Plan("musicpack1", "Disco Nights", "Four-on-the-floor grooves with strings and octave bass, from a slow strut to a fast shuffle.", "Music Packs", 1,
                new[] { "Glitter Ball", "Roller Rink", "Moonlight Hustle", "Satin Steps", "Boogie Lane", "Neon Heart", "Funky Elevator", "Golden Hour", "Midnight Taxi", "Star Catcher", "Sugar Rush Disco", "Last Dance Call" },
                _ => SongStyle.Disco, i => Spread(100, 136, i), "The Mirrorballs", recommended: ["Split", "Pairs"]),
            Plan("musicpack2", "Chill Beats", "Slow, swung beats with soft keys and round bass, for dancing in slow motion.", "Music Packs", 2,
                new[] { "Rainy Window", "Coffee Steam", "Lazy Cat", "Paper Planes", "Old Radio", "Sleepy Tram", "Warm Socks", "Library Hum", "Balcony Plants", "Slow Clouds", "Vinyl Dust", "Evening Walk" },
                _ => SongStyle.LoFi, i => Spread(64, 98, i), "Tape Garden", recommended: ["TreeHuggers", "Statues"]),
            Plan("musicpack3", "Turbo Rush", "Breakneck drum and bass and 8-bit chiptune, 140 to 175 beats per minute.", "Music Packs", 3,
                new[] { "Overdrive", "Bit Crusher", "Jet Stream", "Power Up", "Laser Lane", "Boss Level", "Afterburner", "Coin Combo", "Hyperloop", "Final Lap", "Rocket Jump", "High Score" },
                i => i % 2 == 0 ? SongStyle.DrumAndBass : SongStyle.Chiptune, i => i % 2 == 0 ? Spread(160, 182, i) : Spread(136, 158, i), "Circuit Runners", recommended: ["Fakers", "FakersPlus"]),
            Plan("sfx", "Sound Safari", "No music at all: rain, waves, crickets, clockwork, a heartbeat and wind chimes. Dance to what you hear.", MusicPackMetadata.SoundEffectsCategory, 4,
                new[] { "Rain on the Roof", "Ocean Waves", "Summer Crickets", "Clockwork", "Heartbeat", "Wind Chimes" },
                i => SongStyle.Rain + i, i => new[] { 60.0, 60, 50, 120, 70, 60 }[i], "Field Recordist", modifiers: ["ShorterRounds"]),
            Plan("seasonal_winter", "Winter Lights", "Sleigh bells and glowing chimes, only in December.", "Music Packs", 5,
                new[] { "First Snow", "Sleigh Ride Home", "Frosted Window", "Candle Glow", "Ice Rink Waltz", "Snowball Fight", "Cocoa Break", "New Year Lights" },
                _ => SongStyle.Holiday, i => 100 + i * 4, "The Snow Globes", dateRange: "2025-12-01|2025-12-31"),
        };
        return plans;
    }

    static PackPlan Plan(string id, string name, string description, string category, int order, string[] titles,
        Func<int, SongStyle> style, Func<int, double> bpm, string artist,
        List<string>? recommended = null, List<string>? modifiers = null, string dateRange = "")
    {
        var pack = new MusicPackMetadata
        {
            PackId = id, PackName = name, PackDescription = description, PackCategory = category, ListOrder = order,
            RecommendedGameModes = recommended ?? new List<string>(), GameModeModifiers = modifiers ?? new List<string>(),
            AvailableDateRange = dateRange,
        };
        string[] priorities = ["", "Fakers", "", "Statues, TreeHuggers", "", "Any", "", "FakersPlus"];
        var songs = titles.Select((title, i) =>
        {
            var seed = (uint)(id.Aggregate(17, (h, c) => h * 31 + c) * 7 + i * 7919 + 1);
            var recipe = new SongRecipe(title, style(i), bpm(i), 45 + (int)(seed % 12), (seed / 12) % 2 == 1, seed);
            return (recipe, artist, priorities[i % priorities.Length]);
        }).ToList();
        return new PackPlan(pack, songs);
    }

    /// <summary>Twelve tempos over the range in a shuffled order, so neighbouring songs are far apart.</summary>
    static double Spread(double slowest, double fastest, int index) => slowest + (index * 5 % 12) * (fastest - slowest) / 11;

    public static IReadOnlyList<string> PackIds => Plans().Select(p => p.Pack.PackId).ToList();

    /// <summary>Writes the packs (all, or only those named) and their manifest into the folder.</summary>
    public static MusicPackManifest Generate(string folder, IReadOnlyCollection<string>? onlyPacks = null)
    {
        var plans = Plans().Where(p => onlyPacks == null || onlyPacks.Contains(p.Pack.PackId)).ToList();
        var jobs = plans.SelectMany(p => p.Songs.Select((s, i) => (Plan: p, Index: i, s.Recipe))).ToList();
        var encoded = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, j =>
        {
            var pcm = SongSynthesizer.Render(jobs[j].Recipe);
            encoded[j] = QoaEncoder.Encode(pcm, 1, SongSynthesizer.DefaultSampleRate);
        });

        var manifest = new MusicPackManifest { Version = Revision };
        var next = 0;
        foreach (var plan in plans)
        {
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
                return new PackSong(metadata, () => new MemoryStream(audio, writable: false));
            }).ToList();
            next += plan.Songs.Count;
            manifest.MusicPackMetadatas.Add(PackWriter.Write(folder, plan.Pack, songs));
        }
        PackWriter.WriteManifest(Path.Combine(folder, ManifestFileName), manifest);
        return manifest;
    }
}
