namespace Host.Tests.Lua.Tools;

/// <summary>The curve and vector helpers as the scripts call them.</summary>
public sealed class CurveToolTests : LuaApiLuaTestBase
{
    private const string Four = "{ {x=0,y=0,z=0}, {x=1,y=2,z=0}, {x=3,y=2,z=1}, {x=4,y=0,z=0} }";

    // points, t, the x, y, z that come back (the in-values are -9)
    [Theory]
    [InlineData(Four, "0", 1, 2, 0)]                  // the second point
    [InlineData(Four, "1", 3, 2, 1)]                  // the third
    [InlineData(Four, "-0.5", 1, 2, 0)]               // below 0: the start of the spline, not outside the list
    [InlineData(Four, "0/0", 1, 2, 0)]                // NaN likewise
    [InlineData(Four, "7", 3, 2, 1)]                  // past 1: its end
    [InlineData("{ {1,2,3}, {4,5,6}, {7,8,9} }", "0.9", 7, 8, 9)]     // fewer than four: the nearest point
    [InlineData("{ {1,2,3}, {4,5,6}, {7,8,9} }", "0.5", 4, 5, 6)]
    [InlineData("{ {1,2,3} }", "-3", 1, 2, 3)]
    [InlineData("{}", "0.5", -9, -9, -9)]             // none: the out-values unchanged
    [InlineData("nil", "0.5", -9, -9, -9)]
    public void Interp_stays_on_the_list_of_points(string pts, string t, float x, float y, float z)
    {
        var r = Run($"return cmathtool.Interp({pts}, {t}, -9, -9, -9)");
        Assert.Equal([(double)x, (double)y, (double)z], r.Select(v => Math.Round(Convert.ToDouble(v), 4)));
    }

    [Fact]
    public void The_spline_passes_midway_as_catmull_rom_does()
    {
        // the uniform Catmull-Rom midpoint of b and c is (9(b + c) - a - d) / 16
        var r = Run($"return cmathtool.Interp({Four}, 0.5, 0, 0, 0)");
        Assert.Equal(2.0, Convert.ToDouble(r[0]), 4);
        Assert.Equal(2.25, Convert.ToDouble(r[1]), 4);
        Assert.Equal(0.5625, Convert.ToDouble(r[2]), 4);
    }

    [Fact]
    public void Bezier_curves_in_their_three_forms_agree()
    {
        var r = Run("""
            local a = cmathtool.Bezier_2({0,0,0}, {1,2,0}, {2,0,0}, 0.5)
            local b = cmathtool.Bezier_2ref({x=0,y=0,z=0}, {x=1,y=2,z=0}, {x=2,y=0,z=0}, 0.5)
            local x, y, z = cmathtool.Bezier_2refxyz(0,0,0, 1,2,0, 2,0,0, 0.5, 0,0,0)
            local c = cmathtool.Bezier_3({0,0,0}, {0,3,0}, {3,3,0}, {3,0,0}, 0.5)
            local d = cmathtool.Bezier_3ref({0,0,0}, {0,3,0}, {3,3,0}, {3,0,0}, 1)
            local e, f, g = cmathtool.Bezier_3refxyz(0,0,0, 0,3,0, 3,3,0, 3,0,0, 0, 0,0,0)
            return a.x, a.y, a.z, b.x, b.y, x, y, z, c.x, c.y, d.x, d.y, e, f
            """);
        Assert.Equal([1.0, 1, 0, 1, 1, 1, 1, 0, 1.5, 2.25, 3, 0, 0, 0], r.Select(v => Math.Round(Convert.ToDouble(v), 5)));
    }

    [Fact]
    public void A_point_that_is_no_table_is_refused_with_an_error()
    {
        Assert.False(Lua.DoString("cmathtool.Bezier_2(1, 2, 3, 0.5)", "=test"));
        Assert.Contains(LuaErrors, e => e.Contains("a point is a table"));
    }

    // two vectors, the angle between them
    [Theory]
    [InlineData("1,0,0, 0,1,0", 90)]
    [InlineData("1,0,0, 1,0,0", 0)]
    [InlineData("1,0,0, -3,0,0", 180)]
    [InlineData("1,1,0, 1,0,0", 45)]
    [InlineData("1e-30,0,0, 1e-30,1e-30,0", 45)]      // tiny but not zero
    [InlineData("0,0,0, 1,0,0", 0)]                   // no length: no angle
    [InlineData("0/0,0,0, 1,0,0", 0)]
    [InlineData("1e30,0,0, 0,1e30,0", 90)]
    public void Calcangle_is_the_angle_in_degrees(string args, float degrees)
    {
        Assert.Equal(degrees, Convert.ToDouble(Run1($"return vectortool.calcangle({args})")), 3);
    }
}
