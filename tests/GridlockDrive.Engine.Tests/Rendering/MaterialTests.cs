using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    public MaterialTests() => RunState.Reset();

    private static MeshRenderer Renderer(Material? shared)
    {
        var r = new GameObject("car").AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(Vector3.One);
        if (shared != null)
        {
            r.sharedMaterial = shared;
        }
        return r;
    }

    [Fact]
    public void MaterialMakesTheRendererItsOwnCopyOnceAndSharedMaterialNever()
    {
        var paint = new Material("Paint") { color = Color.blue, smoothness = 0.8f };
        var tinted = Renderer(paint);
        var other = Renderer(paint);

        Assert.Same(paint, tinted.sharedMaterial);
        var own = tinted.material;
        Assert.NotSame(paint, own);
        Assert.Same(own, tinted.material);
        Assert.Same(own, tinted.sharedMaterial);
        Assert.Equal(Color.blue, own.color);
        Assert.Equal(0.8f, own.smoothness);

        own.SetColor(Material.BaseColor, Color.red);
        Assert.Equal(Color.blue, paint.color);
        Assert.Equal(Color.blue, other.sharedMaterial.color);

        // A new shared material starts shared again; the next access copies that one.
        var chrome = new Material("Chrome");
        tinted.sharedMaterial = chrome;
        Assert.Same(chrome, tinted.sharedMaterial);
        Assert.NotSame(chrome, tinted.material);
    }

    [Fact]
    public void MaterialsCopiesEverySlotAndTheDefaultIsNeverTouched()
    {
        var a = new Material("A");
        var b = new Material("B");
        var r = Renderer(null);
        r.sharedMaterials = new[] { a, b };
        var copies = r.materials;
        Assert.Equal(2, copies.Length);
        Assert.NotSame(a, copies[0]);
        Assert.NotSame(b, copies[1]);
        Assert.Same(copies[1], r.materials[1]);

        var plain = Renderer(null);
        var defaultShared = plain.sharedMaterial;
        plain.material.color = Color.red;
        Assert.Equal(Color.white, defaultShared.color);
        Assert.Equal(Color.white, Renderer(null).sharedMaterial.color);
    }

    public static TheoryData<string, Func<Material, Color>> ColourProperties => new()
    {
        { "_BaseColor", m => m.color },
        { "_Color", m => m.color },
        { "_SpecularColor", m => m.specularColor },
        { "_EmissionColor", m => m.emissionColor },
    };

    [Theory]
    [MemberData(nameof(ColourProperties))]
    public void ColoursAreSetAndReadByPropertyName(string property, Func<Material, Color> field)
    {
        var m = new Material("m");
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.True(m.HasProperty(property));
        m.SetColor(property, c);
        Assert.Equal(c, m.GetColor(property));
        Assert.Equal(c, field(m));
    }

    [Fact]
    public void UnknownPropertiesAndBadValuesFailNamingThem()
    {
        var m = new Material("Body");
        var e = Assert.Throws<ArgumentException>(() => m.SetColor("_BaseColour", Color.red));
        Assert.Contains("_BaseColour", e.Message, StringComparison.Ordinal);
        Assert.Contains("Body", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => m.GetColor("_Tint"));
        Assert.Throws<ArgumentException>(() => m.SetFloat("_Metallic", 1f));
        Assert.Equal("smoothness", Assert.Throws<ArgumentOutOfRangeException>(() => m.SetFloat(Material.Smoothness, 1.5f)).ParamName);
        Assert.Equal(Color.white, m.color);
        Assert.Equal(0.5f, m.GetFloat(Material.Smoothness));
        Assert.True(m.shininess > new Material { smoothness = 0.2f }.shininess, "smoother is shinier");
    }
}
