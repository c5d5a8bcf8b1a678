using System.Runtime.InteropServices;
using Raylib_cs;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// raylib's immediate-mode batch with several vertex buffers used in turn. With the default single buffer every
/// flush after the first in a frame rewrites a buffer the driver may still be reading, and a software driver then
/// waits for all drawing so far; rotating buffers avoids that wait.
/// </summary>
public sealed unsafe class BatchRing : IDisposable
{
    public const int Buffers = 8;
    public const int QuadsPerBuffer = 8192;

    private RenderBatch* _batch;

    public BatchRing()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null)
        {
            return;
        }
        // Draws what is pending and goes back to raylib's own batch.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
