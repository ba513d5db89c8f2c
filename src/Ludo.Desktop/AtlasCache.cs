using System.IO.Hashing;
using System.Text;
using Ludo.Engine;
using Ludo.Game.Art;

namespace Ludo.Desktop;

/// <summary>
/// Keeps the packed atlas in the data folder so that only the first start of a build pays for
/// painting the art. The file names the builds of the art and packing code it was made by and
/// ends with a checksum; a stale, damaged or unreadable file is made again. The checksum guards
/// against damage, not tampering (the folder is the player's own), so it is a fast
/// non-cryptographic one: a cryptographic hash would load OpenSSL for nothing else.
/// </summary>
public static class AtlasCache
{
    public const string FileName = "art-atlas.bin";
    private static readonly byte[] Magic = "LUDOATL4"u8.ToArray();
    private const int MaxHeaderBytes = 1 << 20;
    private const int HashLength = 16;

    /// <summary>Changes with every build of the code that paints or packs the pictures.</summary>
    public static string CurrentKey { get; } =
        $"{typeof(ArtLibrary).Assembly.ManifestModule.ModuleVersionId:N}/{typeof(AtlasPixels).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>The cached atlas when it is good for this build; otherwise a fresh one, which is then cached.</summary>
    public static AtlasPixels LoadOrBuild(string folder, Func<AtlasPixels> build, string? key = null)
    {
        key ??= CurrentKey;
        var path = Path.Combine(folder, FileName);
        if (TryLoad(path, key, out var cached)) return cached;
        var fresh = build();
        // Saved, the atlas is read back so that its pages come from the file when drawn.
        if (Save(path, key, fresh) && TryLoad(path, key, out var saved)) return saved;
        return fresh.HandingOutOnce();
    }

    public static bool TryLoad(string path, string key, out AtlasPixels atlas)
    {
        atlas = null!;
        if (!File.Exists(path)) return false;
        try
        {
            using var file = File.OpenRead(path);
            var hash = new XxHash128();
            var magic = ReadChecked(file, Magic.Length, hash);
            if (!magic.AsSpan().SequenceEqual(Magic)) return Reject(path, "not an atlas file");
            var headerLength = BitConverter.ToInt32(ReadChecked(file, 4, hash));
            if (headerLength is <= 0 or > MaxHeaderBytes) return Reject(path, "damaged header");
            using var header = new BinaryReader(new MemoryStream(ReadChecked(file, headerLength, hash)), Encoding.UTF8);
            if (header.ReadString() != key) return Reject(path, "made by another build", warn: false);
            var pageCount = header.ReadInt32();
            if (pageCount is <= 0 or > 1000) return Reject(path, "damaged header");
            var pages = new (int Width, int Height)[pageCount];
            var pageHashes = new byte[pageCount][];
            for (var p = 0; p < pageCount; p++)
            {
                pages[p] = (header.ReadInt32(), header.ReadInt32());
                if (pages[p].Width is <= 0 or > 16384 || pages[p].Height is <= 0 or > 16384) return Reject(path, "damaged size");
                pageHashes[p] = header.ReadBytes(HashLength);
            }
            var count = header.ReadInt32();
            if (count is < 0 or > 100_000) return Reject(path, "damaged header");
            var regions = new Dictionary<string, AtlasRegion>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = header.ReadString();
                var region = new AtlasRegion(header.ReadSingle(), header.ReadSingle(), header.ReadSingle(), header.ReadSingle(),
                    header.ReadInt32(), header.ReadInt32(), header.ReadInt32(), header.ReadBoolean(), header.ReadInt32());
                if (region.Page < 0 || region.Page >= pageCount) return Reject(path, "damaged header");
                regions[name] = region;
            }
            // Every page is checked now and read again when it goes to the GPU, so none is held here.
            var offsets = new long[pageCount];
            var buffer = new byte[1 << 16];
            for (var p = 0; p < pageCount; p++)
            {
                offsets[p] = file.Position;
                var pageHash = new XxHash128();
                for (var left = PageBytes(pages[p]); left > 0;)
                {
                    var chunk = (int)Math.Min(left, buffer.Length);
                    file.ReadExactly(buffer, 0, chunk);
                    hash.Append(buffer.AsSpan(0, chunk));
                    pageHash.Append(buffer.AsSpan(0, chunk));
                    left -= chunk;
                }
                if (!pageHash.GetHashAndReset().AsSpan().SequenceEqual(pageHashes[p])) return Reject(path, "checksum does not match");
            }
            var stored = ReadChecked(file, HashLength, null);
            if (!hash.GetHashAndReset().AsSpan().SequenceEqual(stored) || file.ReadByte() != -1) return Reject(path, "checksum does not match");
            atlas = new AtlasPixels(pages, regions, p => ReadPage(path, offsets[p], pages[p], pageHashes[p]));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or InvalidDataException or ArgumentException or FormatException)
        {
            return Reject(path, ex.Message);
        }
    }

    /// <summary>Writes the atlas beside its final place and moves it there; false (logged) when it could not.</summary>
    public static bool Save(string path, string key, AtlasPixels atlas)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var pages = atlas.Pages.Select((_, p) => atlas.LevelsOf(p) ?? throw new InvalidDataException($"page {p} is not at hand")).ToArray();
            var headerBytes = new MemoryStream();
            using (var header = new BinaryWriter(headerBytes, Encoding.UTF8, leaveOpen: true))
            {
                header.Write(key);
                header.Write(pages.Length);
                for (var p = 0; p < pages.Length; p++)
                {
                    header.Write(atlas.Pages[p].Width);
                    header.Write(atlas.Pages[p].Height);
                    var pageHash = new XxHash128();
                    foreach (var level in pages[p]) pageHash.Append(level);
                    header.Write(pageHash.GetHashAndReset());
                }
                header.Write(atlas.Regions.Count);
                foreach (var (name, r) in atlas.Regions)
                {
                    header.Write(name);
                    header.Write(r.U0);
                    header.Write(r.V0);
                    header.Write(r.U1);
                    header.Write(r.V1);
                    header.Write(r.Width);
                    header.Write(r.Height);
                    header.Write(r.Slice);
                    header.Write(r.PlainWhite);
                    header.Write(r.Page);
                }
            }
            using (var file = File.Create(temp))
            {
                var hash = new XxHash128();
                void Put(ReadOnlySpan<byte> bytes)
                {
                    file.Write(bytes);
                    hash.Append(bytes);
                }
                Put(Magic);
                Put(BitConverter.GetBytes((int)headerBytes.Length));
                Put(headerBytes.GetBuffer().AsSpan(0, (int)headerBytes.Length));
                foreach (var level in pages.SelectMany(p => p)) Put(level);
                file.Write(hash.GetHashAndReset());
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"Atlas cache {path} could not be written: {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the next start tries again.
            }
            return false;
        }
    }

    private static long PageBytes((int Width, int Height) page) => AtlasPixels.LevelSizes(page.Width, page.Height).Sum(s => (long)s.Width * s.Height * 4);

    // A page read when it first goes to the GPU; a file changed since it was checked gives null.
    private static byte[][]? ReadPage(string path, long offset, (int Width, int Height) page, byte[] expected)
    {
        try
        {
            using var file = File.OpenRead(path);
            file.Position = offset;
            var hash = new XxHash128();
            var levels = AtlasPixels.LevelSizes(page.Width, page.Height).Select(s => ReadChecked(file, s.Width * s.Height * 4, hash)).ToArray();
            if (hash.GetHashAndReset().AsSpan().SequenceEqual(expected)) return levels;
            Log.Warn($"Atlas cache {path} changed while the game ran; the pictures it still had to give are left out.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            Log.Warn($"Atlas cache {path} could not be read again: {ex.Message}; some pictures are left out.");
        }
        return null;
    }

    private static byte[] ReadChecked(Stream file, int length, XxHash128? hash)
    {
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        hash?.Append(bytes);
        return bytes;
    }

    private static bool Reject(string path, string why, bool warn = true)
    {
        if (warn) Log.Warn($"Atlas cache {path} is not used ({why}); the art is painted again.");
        else Log.Info($"Atlas cache {path} is from another build; the art is painted again.");
        return false;
    }
}
