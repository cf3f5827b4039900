/*
 * Checks that ShaderProgram.WithDefines puts a define for each name after the version line, or at
 * the top when there is none, followed by a #line directive.
 */
using Engine.Raylib.Rendering;

namespace Engine.Raylib.Tests;

public class ShaderDefinesTests
{
    [Theory]
    [InlineData("#version 330\nA\nB", "#version 330\n#define X 1\n#line 2\nA\nB")]
    [InlineData("\n#version 330\nA", "\n#version 330\n#define X 1\n#line 3\nA")]
    [InlineData("#version 330", "#version 330\n#define X 1\n#line 2\n")]
    [InlineData("void main() {}", "#define X 1\n#line 1\nvoid main() {}")]
    public void Defines_go_after_the_version_line_and_the_lines_after_keep_their_numbers(string source, string expected)
    {
        Assert.Equal(expected, ShaderProgram.WithDefines(source, new[] { "X" }));
    }

    [Fact]
    public void Without_defines_the_source_is_left_as_it_is()
    {
        const string SOURCE = "#version 330\nvoid main() {}\n";
        Assert.Same(SOURCE, ShaderProgram.WithDefines(SOURCE, Array.Empty<string>()));
        Assert.Equal("#version 330\n#define A 1\n#define B 1\n#line 2\nvoid main() {}\n", ShaderProgram.WithDefines(SOURCE, new[] { "A", "B" }));
    }
}
