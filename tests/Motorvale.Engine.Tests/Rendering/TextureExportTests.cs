/*
 * Checks cropping, PNG encoding and refusal to write on small textures built in memory. Grid gives
 * each pixel a colour that names its own column and stored row, so the crop tests can tell from
 * one pixel where a cut began. The PNG test takes the encoded bytes apart by hand, so an encoder
 * mistake cannot be hidden by a matching decoder mistake.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Motorvale.Engine.Tests.Rendering;

public class TextureExportTests
{
    // A 4 x 3 texture whose every pixel says where it is: red = x, green = stored row.
    private static Texture2D Grid()
    {
        // Steps of 10 keep the colours apart: pixel (2, 1) is (20, 10, 0, 255). Stored row 0 is
        // the top of the picture.
        var t = new Texture2D(4, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0, 255));
        t.Apply();
        return t;
    }

    [Theory]
    // left, top (from the bottom), width, height -> size kept, stored row of the cut's first row, first column
    [InlineData(0, 0, 4, 3, 4, 3, 0, 0)]
    [InlineData(1, 0, 2, 1, 2, 1, 2, 1)]   // the bottom row
    [InlineData(2, 2, 9, 9, 2, 1, 0, 2)]   // cut at the right and top edges
    [InlineData(-1, -1, 2, 2, 1, 1, 2, 0)] // cut at the left and bottom edges
    public void Crop_counts_rows_from_the_bottom_and_stops_at_the_edges(int left, int top, int w, int h,
        int expectW, int expectH, int firstStoredRow, int firstColumn)
    {
        // The crop clips first, then turns the rows over: left 2, top 2, size 9 x 9 keeps columns
        // 2 to 3 and only row 2 from the bottom, which is stored row 0.
        var cut = Grid().CropTexture(left, top, w, h);
        Assert.Equal((expectW, expectH), (cut.width, cut.height));
        Color32 c = cut.GetPixel(0, 0);
        Assert.Equal(firstColumn * 10, c.r);
        Assert.Equal(firstStoredRow * 10, c.g);
    }

    [Theory]
    [InlineData(4, 0, 1, 1)]
    [InlineData(0, 3, 1, 1)]
    [InlineData(0, 0, 0, 2)]
    public void Crop_outside_the_texture_is_nothing(int left, int top, int w, int h) =>
        Assert.Null(Grid().CropTexture(left, top, w, h));

    [Fact]
    public void Png_holds_the_size_and_the_pixels_top_row_first()
    {
        var tex = Grid();
        byte[] png = tex.EncodeToPng();
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(4, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        // Undo the row filters of the one IDAT chunk and compare with the texture.
        int at = 8, stride = 4 * 4;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
            // step of 12 + len. The length counts the data alone.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        // Each row carries one filter byte before its 16 pixel bytes, so three rows make 51 bytes.
        Assert.Equal(3 * (stride + 1), r.Length);
        var rows = new byte[3][];
        for (int y = 0; y < 3; y++)
        {
            int filter = r[y * (stride + 1)];
            var row = r.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, one pixel (4 bytes) away and 0 outside
                // the picture. They must be restored bytes, so rows and bytes are undone in order
                // and in place.
                int a = i >= 4 ? row[i - 4] : 0, b = y > 0 ? rows[y - 1][i] : 0, c = i >= 4 && y > 0 ? rows[y - 1][i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int pred = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                row[i] = (byte)(row[i] + pred);
            }
            rows[y] = row;
        }
        for (int y = 0; y < 3; y++) Assert.Equal(tex.Pixels.AsSpan(y * stride, stride).ToArray(), rows[y]);
    }

    [Fact]
    public void A_texture_that_only_names_a_file_writes_nothing()
    {
        string path = Path.Combine(Path.GetTempPath(), "mv-tex-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.False(Texture2D.FromFile("x.png").WritePng(path));
        Assert.False(File.Exists(path));
    }
}
