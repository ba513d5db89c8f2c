using System.IO.Hashing;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Ludo.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop;

/// <summary>
/// Keeps the GL programs of our effects in the data folder as program binaries, so that later
/// starts give them to GL ready-made instead of compiling their GLSL: Mesa builds its library of
/// built-in GLSL functions at the first compile, about 6.5 MB that stay in memory for as long as the
/// GL context lives. MonoGame links its programs on first use and has no way in for a binary, so the
/// program goes into its program cache beforehand, set up the way its own link sets one up. The
/// file names the GL renderer and version, each entry the GLSL it was linked from, and ends with a
/// checksum against damage (like the atlas cache: the folder is the player's own); GL itself
/// refuses a binary of another driver build. Whatever is missing or refused is compiled as before.
/// </summary>
internal sealed class ProgramCache
{
    /// <summary>
    /// The file for the cores this process may run on: Mesa's software GL refuses a binary made
    /// while another number of cores was visible, so a run pinned to a few cores and the next one
    /// on all of them would otherwise compile and write the file in turn.
    /// </summary>
    public static string FileName => $"gl-programs.{Environment.ProcessorCount}-cores.bin";
    private static readonly byte[] Magic = "LUDOGLP1"u8.ToArray();
    private const int HashLength = 16;
    private const int MaxFileBytes = 4 << 20;

    private const int LinkStatus = 0x8B82;
    private const int ProgramBinaryLength = 0x8741;
    private const int NumProgramBinaryFormats = 0x87FE;
    private const int CurrentProgram = 0x8B8D;
    private const int Renderer = 0x1F01;
    private const int Version = 0x1F02;

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate int CreateProgramCall();

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void ProgramCall(int program);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void GetProgramCall(int program, int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate IntPtr GetStringCall(int name);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void ProgramBinaryCall(int program, int format, byte[] binary, int length);

    [UnmanagedFunctionPointer(CallingConvention.StdCall)]
    private delegate void GetProgramBinaryCall(int program, int size, out int length, out int format, byte[] binary);

    private sealed record Gl(CreateProgramCall Create, ProgramCall Delete, ProgramCall Use, SdlGl.GetIntegerCall GetInteger,
        GetProgramCall GetProgram, ProgramBinaryCall Load, GetProgramBinaryCall Read);

    /// <summary>MonoGame's members the cache works through (its program cache is a Dictionary&lt;ulong, ShaderProgram&gt;).</summary>
    private sealed record MonoGameParts(System.Collections.IDictionary Programs, Func<object, int> ProgramOf, Func<int, uint, object> NewProgram,
        FieldInfo VertexShader, FieldInfo PixelShader, Func<object, string> Glsl, Func<object, int> HashKey, Func<object, uint> OutputMask,
        Action<object, int> AttributeLocations, Action<object, int> SamplerUnits);

    private sealed record Entry(ulong Key, byte[] Source, int Format, byte[] Binary);

    private readonly Gl _gl;
    private readonly MonoGameParts _parts;
    private readonly string _path;
    private readonly string _device;
    private readonly List<(object Vertex, object Pixel)> _passes = new();
    private readonly HashSet<ulong> _stored = new();

    private ProgramCache(Gl gl, MonoGameParts parts, string path, string device)
    {
        _gl = gl;
        _parts = parts;
        _path = path;
        _device = device;
    }

    /// <summary>Programs given to GL from the file.</summary>
    public int Loaded { get; private set; }

    /// <summary>The cache for the device's context with the effects' programs put in from the file, or null
    /// where GL has no program binaries or MonoGame is not the one this was made for.</summary>
    public static ProgramCache? Open(GraphicsDevice device, string folder, params Effect[] effects)
    {
        if (!SdlGl.Has("glCreateProgram", "glDeleteProgram", "glUseProgram", "glGetIntegerv", "glGetProgramiv", "glGetString",
                "glProgramBinary", "glGetProgramBinary")) return null;
        var gl = new Gl(SdlGl.Function<CreateProgramCall>("glCreateProgram"), SdlGl.Function<ProgramCall>("glDeleteProgram"),
            SdlGl.Function<ProgramCall>("glUseProgram"), SdlGl.Function<SdlGl.GetIntegerCall>("glGetIntegerv"),
            SdlGl.Function<GetProgramCall>("glGetProgramiv"), SdlGl.Function<ProgramBinaryCall>("glProgramBinary"),
            SdlGl.Function<GetProgramBinaryCall>("glGetProgramBinary"));
        gl.GetInteger(NumProgramBinaryFormats, out var formats);
        if (formats <= 0) return null;
        var parts = FindParts(device);
        if (parts == null)
        {
            Log.Warn("MonoGame's program cache is not where it was; GL programs are compiled every start.");
            return null;
        }
        var getString = SdlGl.Function<GetStringCall>("glGetString");
        var name = $"{Marshal.PtrToStringUTF8(getString(Renderer))}/{Marshal.PtrToStringUTF8(getString(Version))}";
        var cache = new ProgramCache(gl, parts, Path.Combine(folder, FileName), name);
        foreach (var effect in effects)
        foreach (var technique in effect.Techniques)
        foreach (var pass in technique.Passes)
            if (parts.VertexShader.GetValue(pass) is { } vertex && parts.PixelShader.GetValue(pass) is { } pixel) cache._passes.Add((vertex, pixel));
        cache.LoadFile();
        return cache;
    }

    /// <summary>Writes the file again when MonoGame has linked a program of ours that it does not hold.</summary>
    public void SaveLinked()
    {
        var linked = _passes.Select(p => (Pass: p, Key: KeyOf(p))).Where(p => _parts.Programs.Contains(p.Key)).DistinctBy(p => p.Key).ToList();
        if (linked.All(p => _stored.Contains(p.Key))) return;
        var entries = new List<Entry>();
        foreach (var (pass, key) in linked)
        {
            var program = _parts.ProgramOf(_parts.Programs[key]!);
            _gl.GetProgram(program, ProgramBinaryLength, out var size);
            if (size <= 0) continue;
            var binary = new byte[size];
            _gl.Read(program, size, out var length, out var format, binary);
            if (length > 0) entries.Add(new Entry(key, Source(pass), format, binary[..length]));
        }
        if (Write(entries)) _stored.UnionWith(entries.Select(e => e.Key));
    }

    private void LoadFile()
    {
        var entries = ReadFile();
        if (entries == null) return;
        foreach (var entry in entries)
        {
            var pass = _passes.FirstOrDefault(p => KeyOf(p) == entry.Key && Source(p).AsSpan().SequenceEqual(entry.Source));
            if (pass.Vertex == null || _parts.Programs.Contains(entry.Key)) continue;
            var program = _gl.Create();
            _gl.Load(program, entry.Format, entry.Binary, entry.Binary.Length);
            _gl.GetProgram(program, LinkStatus, out var linked);
            if (linked == 0)
            {
                // Another driver build, or llvmpipe seeing another number of cores than the count
                // the file is named by: MonoGame compiles this one, and the file is written again.
                Log.Info($"GL refused the stored program {entry.Key:x16}; it is compiled.");
                _gl.Delete(program);
                continue;
            }
            // As MonoGame's own link leaves a program: attributes looked up, samplers given their units.
            _gl.GetInteger(CurrentProgram, out var current);
            _gl.Use(program);
            _parts.AttributeLocations(pass.Vertex, program);
            _parts.SamplerUnits(pass.Pixel, program);
            _gl.Use(current);
            _parts.Programs.Add(entry.Key, _parts.NewProgram(program, _parts.OutputMask(pass.Pixel)));
            _stored.Add(entry.Key);
            Loaded++;
        }
        if (Loaded > 0) Log.Info($"{Loaded} GL program(s) taken from {_path}.");
    }

    private ulong KeyOf((object Vertex, object Pixel) pass) =>
        ((ulong)(uint)_parts.HashKey(pass.Vertex) << 32) | (uint)_parts.HashKey(pass.Pixel);

    private byte[] Source((object Vertex, object Pixel) pass) =>
        XxHash128.Hash(Encoding.UTF8.GetBytes(_parts.Glsl(pass.Vertex) + "\0" + _parts.Glsl(pass.Pixel)));

    private List<Entry>? ReadFile()
    {
        try
        {
            if (!File.Exists(_path)) return null;
            var bytes = File.ReadAllBytes(_path);
            if (bytes.Length > MaxFileBytes || bytes.Length < Magic.Length + HashLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic) ||
                !XxHash128.Hash(bytes.AsSpan(0, bytes.Length - HashLength)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashLength)))
                return Rejected("damaged");
            using var reader = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length - HashLength), Encoding.UTF8);
            if (reader.ReadString() != _device) return Rejected("made with another GL", warn: false);
            var count = reader.ReadInt32();
            if (count is < 0 or > 1000) return Rejected("damaged");
            var entries = new List<Entry>(count);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadUInt64();
                var source = reader.ReadBytes(HashLength);
                var format = reader.ReadInt32();
                var length = reader.ReadInt32();
                if (length is <= 0 or > MaxFileBytes) return Rejected("damaged");
                entries.Add(new Entry(key, source, format, reader.ReadBytes(length)));
            }
            return entries;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Rejected(ex.Message);
        }
    }

    private bool Write(List<Entry> entries)
    {
        var temp = _path + ".tmp";
        try
        {
            var body = new MemoryStream();
            using (var writer = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(_device);
                writer.Write(entries.Count);
                foreach (var e in entries)
                {
                    writer.Write(e.Key);
                    writer.Write(e.Source);
                    writer.Write(e.Format);
                    writer.Write(e.Binary.Length);
                    writer.Write(e.Binary);
                }
            }
            body.Write(XxHash128.Hash(body.GetBuffer().AsSpan(0, (int)body.Length)));
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            File.WriteAllBytes(temp, body.ToArray());
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"GL program cache {_path} could not be written: {ex.Message}");
            return false;
        }
    }

    private List<Entry>? Rejected(string why, bool warn = true)
    {
        if (warn) Log.Warn($"GL program cache {_path} is not used ({why}); the programs are compiled.");
        else Log.Info($"GL program cache {_path} is not used ({why}); the programs are compiled.");
        return null;
    }

    private static MonoGameParts? FindParts(GraphicsDevice device)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var assembly = typeof(GraphicsDevice).Assembly;
        var shader = assembly.GetType("Microsoft.Xna.Framework.Graphics.Shader");
        var programType = assembly.GetType("Microsoft.Xna.Framework.Graphics.ShaderProgram");
        var cache = typeof(GraphicsDevice).GetField("_programCache", Any)?.GetValue(device);
        if (shader == null || programType == null || cache == null) return null;
        var programs = cache.GetType().GetField("_programCache", Any)?.GetValue(cache) as System.Collections.IDictionary;
        var program = programType.GetField("Program", Any);
        var create = programType.GetConstructor(Any, [typeof(int), typeof(uint)]);
        var vertex = typeof(EffectPass).GetField("_vertexShader", Any);
        var pixel = typeof(EffectPass).GetField("_pixelShader", Any);
        var glsl = shader.GetField("_glslCode", Any);
        var hash = shader.GetProperty("HashKey", Any);
        var mask = shader.GetField("FragmentOutputMask", Any);
        var attributes = shader.GetMethod("GetVertexAttributeLocations", Any, [typeof(int)]);
        var samplers = shader.GetMethod("ApplySamplerTextureUnits", Any, [typeof(int)]);
        if (programs == null || program == null || create == null || vertex == null || pixel == null || glsl == null || hash == null ||
            mask == null || attributes == null || samplers == null) return null;
        return new MonoGameParts(programs, p => (int)program.GetValue(p)!, (p, m) => create.Invoke([p, m]),
            vertex, pixel, s => (string)glsl.GetValue(s)!, s => (int)hash.GetValue(s)!, s => (uint)mask.GetValue(s)!,
            (s, p) => attributes.Invoke(s, [p]), (s, p) => samplers.Invoke(s, [p]));
    }
}
