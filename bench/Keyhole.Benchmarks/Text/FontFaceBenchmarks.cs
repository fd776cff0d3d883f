using BenchmarkDotNet.Attributes;
using Keyhole.Desktop.Text;

namespace Keyhole.Benchmarks.Text;

/// <summary>
/// Reading an installed face into memory, as the window's fonts need it before a first glyph: the
/// Japanese face is copied out of a collection of some 20 MB. This used to happen on the frame thread
/// in the frame that first showed a text of that face; the fonts now read every face found on a
/// worker while the window opens, so that frame pays none of it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class FontFaceBenchmarks
{
    private FontChoice _found = new(null, null, null, null);

    [GlobalSetup]
    public void Setup()
    {
        _found = FontLocator.Find(null);
        if (_found.Latin == null || _found.Japanese == null)
            throw new InvalidOperationException("needs a Latin and a Japanese face installed (fonts-dejavu-core, fonts-noto-cjk)");
    }

    [Benchmark]
    public int ReadLatinFace() => FontFile.Load(_found.Latin!.Path, _found.Latin.Index).Data.Length;

    [Benchmark]
    public int ReadJapaneseFace() => FontFile.Load(_found.Japanese!.Path, _found.Japanese.Index).Data.Length;
}
