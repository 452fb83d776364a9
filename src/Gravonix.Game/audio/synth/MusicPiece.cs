namespace Gravonix.Game.Audio.Synth;

/// <summary>A piece of music whose length is known before its samples are made.</summary>
internal sealed class MusicPiece
{
    private readonly Func<double, (float[] Samples, float[]? Layer)> _render;

    public MusicPiece(int length, Func<double, (float[] Samples, float[]? Layer)> render)
    {
        Length = length;
        _render = render;
    }

    /// <summary>Samples in one pass of the piece.</summary>
    public int Length { get; }

    /// <summary>Makes the samples, the main mix brought to <paramref name="targetLufs"/>.</summary>
    public (float[] Samples, float[]? Layer) Render(double targetLufs) => _render(targetLufs);
}
