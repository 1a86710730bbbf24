using System.Reflection;

namespace Veltrano.Desktop.Tests;

/// <summary>The background compiling of the scenes' code: it compiles and runs nothing.</summary>
public sealed class CodeWarmerTests
{
    internal static class Tripwire
    {
        public static int Calls;
        public static int Constructed;
    }

    internal sealed class Watched
    {
        private static readonly int Stamp = ++Tripwire.Constructed;

        public Watched() { Tripwire.Calls++; }

        public int Method() => ++Tripwire.Calls + Stamp;

        public static int StaticMethod() => ++Tripwire.Calls;

        public T Generic<T>(T value) { Tripwire.Calls++; return value; }

        public int Closure(int x)
        {
            Func<int> f = () => x + ++Tripwire.Calls;
            return f();
        }
    }

    [Fact]
    public void Warming_compiles_every_plain_method_of_the_game_and_calls_none()
    {
        var warmed = CodeWarmer.Start(new[] { typeof(CodeWarmerTests).Assembly, typeof(Game.VeltranoGame).Assembly });
        Assert.True(warmed.Join(TimeSpan.FromSeconds(60)), "warming never finished");
        Assert.Equal(0, Tripwire.Calls);
        Assert.Equal(0, Tripwire.Constructed); // not even a type's static set-up ran
        // the game's assembly alone has thousands of methods: far more than this test's own
        Assert.True(CodeWarmer.Prepared > 1000, $"only {CodeWarmer.Prepared} methods compiled");
        // and the code then runs as it always would
        Assert.Equal(1, Watched.StaticMethod());
        Assert.Equal(5 + 3, new Watched().Closure(5)); // the third call: the static one, the constructor, the closure
        new Watched().Method();
        Assert.Equal(1, Tripwire.Constructed);
    }
}
