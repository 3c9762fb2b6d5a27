/*
 * Checks how picture paths are shortened, how a PNG's bytes are judged, and how a picture that
 * fails is reported. The decoding tests take a shipped picture, damage its bytes in memory and
 * compare the text returned by PngCheck.Problem, where null means the picture decodes. The folder
 * test writes good and broken files to a temporary directory and points Assets.Root at it. That
 * root is shared by the whole process, so the test belongs to a collection that does not run in
 * parallel and puts the old root back at the end.
 */
using System.IO.Compression;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Collection;

/// <summary>
/// The asset folder is one for the process (every scene reads its tuning, tables and pictures from it):
/// a test that points it elsewhere runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetFolderCollection
{
    /// <summary>
    /// The definition and the test class both refer to this constant; xUnit links them by the
    /// string, so they must stay equal.
    /// </summary>
    public const string Name = "the process asset folder";
}

public class CollectionPictureTests
{
    /// <summary>
    /// Resolved through the current asset root, so it must be called while that root still points
    /// at the shipped pictures.
    /// </summary>
    internal static byte[] ShippedPicture() => File.ReadAllBytes(Assets.FullPath("CollectionIcons/ball_mint.png")!);

    [Theory]
    [InlineData("Assets/Resources/CollectionIcons/blue.png", "CollectionIcons/blue")]
    [InlineData("CollectionIcons/blue", "CollectionIcons/blue")]
    [InlineData("Assets/Resources/a.png/Assets/Resources/b.png", "a/b")]
    [InlineData("null", "null")]
    public void PathsLoseEveryResourcesFolderAndPngEnding(string path, string stripped) =>
        Assert.Equal(stripped, CollectionPictures.Strip(path));

    /// <summary>
    /// The last value is a piece of the expected message: null means no problem, and an empty
    /// string accepts any message. The flipped byte works on a clone and must fail the chunk's
    /// checksum. Dropping the last 12 bytes removes exactly the closing IEND chunk: 4 for length, 4
    /// for type, 4 for checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?> Files => new()
    {
        { "shipped", b => b, null },
        { "not a png", _ => "GIF89a, not at all"u8.ToArray(), "not a PNG" },
        { "cut in half", b => b[..(b.Length / 2)], "" },
        { "a data byte flipped", b => { var c = (byte[])b.Clone(); c[60] ^= 0x40; return c; }, "checksum" },
        { "no end", b => b[..^12], "cut short" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void APictureDecodesOrSaysWhyNot(string name, Func<byte[], byte[]> change, string? problem)
    {
        // IsType also fails on null, so a damaged file that passes as good is caught before its
        // message is compared.
        var result = PngCheck.Problem(change(ShippedPicture()));
        if (problem == null) Assert.Null(result);
        else Assert.Contains(problem, Assert.IsType<string>(result));
        _ = name;
    }

    [Fact]
    public void ImageDataShorterThanTheHeaderPromisesDoesNotDecode()
    {
        // a well-formed file whose data holds one row of a two-row picture
        var png = new List<byte>(PngCheck.Signature);
        // Writes a PNG chunk: body length, type, body, then a checksum over type and body
        // together. PNG numbers are big-endian, so the little-endian bytes from BitConverter are
        // reversed.
        void Chunk(string type, byte[] body)
        {
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            png.AddRange(BitConverter.GetBytes((uint)body.Length).Reverse());
            png.AddRange(typed);
            png.AddRange(BitConverter.GetBytes(PngCheck.Crc32(typed)).Reverse());
        }
        // The header promises 1 by 2 pixels in 8-bit RGBA. A row takes 1 filter byte plus 4 colour
        // bytes, so 10 bytes are due and the data below unpacks to 5.
        Chunk("IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 2, 8, 6, 0, 0, 0 });
        using var packed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because that writes the end
        // of the stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(new byte[] { 0, 1, 2, 3, 4 });
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        Assert.Contains("cut short", PngCheck.Problem(png.ToArray()));
    }
}

/// <summary>
/// Joins the non-parallel collection because the test below changes Assets.Root.
/// </summary>
[Collection(AssetFolderCollection.Name)]
public class CollectionPictureFolderTests
{
    [Fact]
    public void AMissingOrBrokenPictureIsOneWarningNamingItAndTheDefaultItemNone()
    {
        using var game = new HeadlessGame();
        var root = Assets.Root;
        var dir = Directory.CreateTempSubdirectory("collection-assets");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "CollectionIcons"));
            // Both files are written before the root changes, since ShippedPicture reads through
            // it. The first 300 bytes give a file that exists but does not decode.
            File.WriteAllBytes(Path.Combine(dir.FullName, "CollectionIcons", "good.png"), CollectionPictureTests.ShippedPicture());
            File.WriteAllBytes(Path.Combine(dir.FullName, "CollectionIcons", "broken.png"), CollectionPictureTests.ShippedPicture()[..300]);
            Assets.Root = dir.FullName;
            int before = game.LogLines.Count;
            // Shared by all the calls below, so the repeated request for the absent picture finds
            // its earlier result and stays silent.
            var known = new Dictionary<string, string?>();
            Assert.Equal("CollectionIcons/good", CollectionPictures.Load("CollectionIcons/good", "Good", known));
            Assert.Null(CollectionPictures.Load("CollectionIcons/gone", "Gone", known));
            Assert.Null(CollectionPictures.Load("CollectionIcons/broken", "Broken", known));
            // The path "null" belongs to a default item: it has no picture, and that is no reason
            // for a warning.
            Assert.Null(CollectionPictures.Load("null", "New Collection Item", known));
            // a second item with the same picture is not told again
            Assert.Null(CollectionPictures.Load("CollectionIcons/gone", "Gone again", known));
            var lines = game.LogLines.Skip(before).ToList();
            Assert.Equal(2, lines.Count);
            Assert.Contains("\"CollectionIcons/gone\" of item \"Gone\" not found", lines[0]);
            Assert.Contains("\"CollectionIcons/broken\" of item \"Broken\" does not decode", lines[1]);
        }
        finally
        {
            // Restored in the finally block, before the folder goes, so a failed assertion cannot
            // leave later tests with a deleted asset root.
            Assets.Root = root;
            dir.Delete(recursive: true);
        }
    }
}
