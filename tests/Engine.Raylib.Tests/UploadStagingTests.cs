using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>The one block every mesh piece is staged in for its upload.</summary>
// With the window tests: their uploads borrow the same block.
[Collection(RaylibCollection.NAME)]
public unsafe class UploadStagingTests
{
    private static (nuint Start, nuint End)[] Arrays(Raylib_cs.Mesh rm, int vertices, int indices) => new[]
    {
        ((nuint)rm.Vertices, (nuint)rm.Vertices + (nuint)vertices * 12),
        ((nuint)rm.Normals, (nuint)rm.Normals + (nuint)vertices * 12),
        ((nuint)rm.TexCoords, (nuint)rm.TexCoords + (nuint)vertices * 8),
        ((nuint)rm.Colors, (nuint)rm.Colors + (nuint)vertices * 4),
        ((nuint)rm.Indices, (nuint)rm.Indices + (nuint)indices * 2),
    };

    [Fact]
    public void Pieces_get_separate_aligned_arrays_in_one_block_that_grows_only_for_a_larger_piece()
    {
        // A large piece, smaller ones that fit in its block, an odd-sized one, then one larger still.
        (int Vertices, int Indices, bool Grows)[] pieces =
        {
            (4096, 12000, true), (300, 900, false), (1, 3, false), (4095, 11999, false), (5000, 15000, true),
        };
        nuint size = UploadStaging.Size;
        foreach (var (vertices, indices, grows) in pieces)
        {
            var rm = new Raylib_cs.Mesh();
            // The block may be left from another test's uploads: only a piece larger than it grows it.
            bool fits = UploadStaging.Size >= (nuint)vertices * 36 + (nuint)indices * 2 + 80;
            UploadStaging.Lend(ref rm, vertices, indices);
            var arrays = Arrays(rm, vertices, indices);
            try
            {
                foreach (var (start, _) in arrays) Assert.Equal(0u, start % 16);
                for (int i = 0; i + 1 < arrays.Length; i++) Assert.True(arrays[i].End <= arrays[i + 1].Start);
                // Every array is written whole, as an upload writes it.
                foreach (var (start, end) in arrays) new Span<byte>((void*)start, (int)(end - start)).Fill(0xAB);
                if (grows && !fits) Assert.True(UploadStaging.Size > size);
                if (!grows && size > 0) Assert.Equal(size, UploadStaging.Size);
            }
            finally
            {
                UploadStaging.Return(ref rm);
            }
            size = UploadStaging.Size;
            // Unloading the uploaded mesh must find nothing of the block to free.
            Assert.True(rm.Vertices == null && rm.Normals == null && rm.TexCoords == null && rm.Colors == null && rm.Indices == null);
        }
    }

    [Fact]
    public void The_block_is_lent_to_one_piece_at_a_time()
    {
        var first = new Raylib_cs.Mesh();
        UploadStaging.Lend(ref first, 10, 30);
        try
        {
            var second = new Raylib_cs.Mesh();
            Assert.Throws<InvalidOperationException>(() => UploadStaging.Lend(ref second, 10, 30));
        }
        finally
        {
            UploadStaging.Return(ref first);
        }
        var again = new Raylib_cs.Mesh();
        UploadStaging.Lend(ref again, 10, 30);
        UploadStaging.Return(ref again);
    }
}
