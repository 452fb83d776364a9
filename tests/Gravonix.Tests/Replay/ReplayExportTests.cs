/*
 * Checks that ReplayExport.Write turns raw pictures, four bytes a pixel, into a GIF, and that it
 * answers with null on success and a text on failure. Pictures draws the input, one test reads the
 * written file back with Magick.NET, and the other gives a path that cannot be created. Both work
 * under the temp folder and clean up in a finally block.
 */
using Gravonix.Desktop.Rendering;
using ImageMagick;
using Xunit;

namespace Gravonix.Tests.Replay;

public class ReplayExportTests
{
    private static List<byte[]> Pictures(int count, int w, int h)
    {
        var list = new List<byte[]>();
        for (int f = 0; f < count; f++)
        {
            var p = new byte[w * h * 4];
            // Column is i % w and row is i / w. Frame f lights columns 4f to 4f + 7, so at 64 by
            // 36 the square fills rows 13 to 23 and has reached columns 44 to 51 by frame 11.
            for (int i = 0; i < w * h; i++)
            {
                // A bright square that moves across a dark street, one column a frame.
                bool lit = i % w >= f * 4 && i % w < f * 4 + 8 && i / w > h / 3 && i / w < 2 * h / 3;
                p[i * 4] = lit ? (byte)250 : (byte)40; p[i * 4 + 1] = lit ? (byte)200 : (byte)60; p[i * 4 + 2] = 90; p[i * 4 + 3] = 255;
            }
            list.Add(p);
        }
        return list;
    }

    [Fact]
    public void The_pictures_become_one_looping_animated_gif_with_every_frame_and_its_delay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gravonix-export-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "Gravonix", "replay.gif");
        try
        {
            Assert.Null(ReplayExport.Write(Pictures(12, 64, 36), 64, 36, 8, path));
            using var gif = new MagickImageCollection(path);
            Assert.Equal(12, gif.Count);
            Assert.All(gif, f => Assert.Equal(8u, f.AnimationDelay));
            Assert.Equal(0u, gif[0].AnimationIterations);
            Assert.Equal(MagickFormat.Gif, gif[0].Format);
            // A GIF frame may hold just the area that changed; coalescing makes each one a full
            // picture, so the pixel coordinates below mean the same place in every frame.
            gif.Coalesce();
            // The square has moved between the first and the last frame: the frames are not all one picture.
            Assert.NotEqual(gif[0].GetPixels().GetPixel(2, 18).ToColor(), gif[0].GetPixels().GetPixel(46, 18).ToColor());
            Assert.NotEqual(gif[0].GetPixels().GetPixel(2, 18).ToColor(), gif[11].GetPixels().GetPixel(2, 18).ToColor());
            Assert.False(File.Exists(path + ".part"), "nothing half-written is left beside it");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A file stands where the pictures folder should be.
            string? problem = ReplayExport.Write(Pictures(2, 16, 16), 16, 16, 10, Path.Combine(file, "Gravonix", "replay.gif"));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        finally { File.Delete(file); }
    }
}
