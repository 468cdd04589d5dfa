/*
 * Covers how Material stores shader parameters and how renderers share materials. Shader.Find
 * supplies the shader, a Material starts from that shader's defaults, and setters accept only
 * parameters the shader has with a matching type. Mistakes are reported through the log of the
 * EngineHost that lives as long as each test, and the tests read them from there.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test starts with its own host
    /// and counts only its own log entries.
    /// </summary>
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Named_parameters_start_at_the_shader_defaults_and_keep_what_is_set()
    {
        var iris = new Material(Shader.Find(Shader.IrisWipe)!);
        Assert.Equal(1f, iris.GetFloat("_Radius"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), iris.GetVector("_Center"));

        int version = iris.version;
        iris.SetFloat("_Radius", 0.25f);
        iris.SetColor("_Color", Color.red);
        iris.SetVector("_Center", new Vector4(0.1f, 0.9f, 0, 0));

        Assert.Equal(0.25f, iris.GetFloat("_Radius"));
        Assert.Equal(Color.red, iris.GetColor("_Color"));
        Assert.Equal(new Vector4(0.1f, 0.9f, 0, 0), iris.GetVector("_Center"));
        // Setting parameters must raise the version, which lets a change be noticed without
        // comparing values.
        Assert.True(iris.version > version);

        var copy = new Material(iris);
        copy.SetFloat("_Radius", 0.75f);
        Assert.Equal(0.25f, iris.GetFloat("_Radius"));
        Assert.Equal(0.75f, copy.GetFloat("_Radius"));
    }

    [Fact]
    public void A_parameter_the_shader_lacks_is_logged_once_not_every_frame()
    {
        var flash = new Material(Shader.Find(Shader.ColorFlash)!);

        // The loop makes 120 bad calls, but only one warning per faulty parameter may remain.
        for (int frame = 0; frame < 60; frame++)
        {
            flash.SetFloat("_Amout", 0.5f); // misspelt
            flash.SetFloat("_FlashColor", 1f); // a colour, set as a float
        }

        var warnings = _host.log.entries.Where(e => e.kind == LogKind.Warning).Select(e => e.text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"_Amout\"", warnings[0]);
        Assert.Contains("Color", warnings[1]);
        // Rejected calls must leave the real parameters at their defaults.
        Assert.Equal(0f, flash.GetFloat("_Amount"));
        Assert.Equal(Color.white, flash.GetColor("_FlashColor"));
        Assert.False(flash.HasProperty("_Amout"));
    }

    [Fact]
    public void An_unknown_shader_is_logged_and_gives_null()
    {
        Assert.Null(Shader.Find("Effects/Nope"));
        Assert.Contains(_host.log.entries, e => e.kind == LogKind.Error && e.text.Contains("Effects/Nope"));
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_of_the_shared_one()
    {
        var shared = new Material(Shader.Find(Shader.ColorFlash)!);
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material gives this renderer its own copy and puts it in place of the shared
        // one. That is why a.sharedMaterial reads 1 below while the original and b keep 0.
        a.material.SetFloat("_Amount", 1f);

        Assert.Equal(0f, shared.GetFloat("_Amount"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(1f, a.sharedMaterial!.GetFloat("_Amount"));
        // Only the first read makes a copy; later reads return the same instance, so earlier
        // changes are kept.
        Assert.Same(a.material, a.material);
    }
}
