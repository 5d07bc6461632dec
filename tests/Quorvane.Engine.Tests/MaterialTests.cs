/*
 * Covers how a material stores shader inputs under typed keys, and which types may be keys at all.
 * One test walks a single material through defaults, setting, copying and removal; the other
 * declares a key of an unsupported type.
 */
using System.Numerics;
using Quorvane.Engine.Effects;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests;

public sealed class MaterialTests
{
    [Fact]
    public void Inputs_are_set_and_read_by_their_typed_key_and_an_unset_one_gives_its_default()
    {
        var m = new Material(EffectShaders.BloomCombine);
        Assert.Equal(Color.White, m.Tint);
        Assert.Equal(0f, m.Get(EffectShaders.BloomIntensity));
        // An unset float reads as 0, so Has is the way to tell it from one that was set to 0.
        Assert.False(m.Has(EffectShaders.BloomIntensity));

        var glow = new RenderTexture(4, 4);
        m.Set(EffectShaders.BloomIntensity, 2.5f);
        m.Set(EffectShaders.BloomGlow, glow);
        m.Set(EffectShaders.BlurDirection, new Vector4(0.5f, 0, 0, 0));
        m.Set(OffsiteShaders.RenderText, 1);
        m.Tint = new Color(1, 0, 0);

        Assert.Equal(2.5f, m.Get(EffectShaders.BloomIntensity));
        Assert.Same(glow, m.Get(EffectShaders.BloomGlow));
        Assert.Equal(1, m.Get(OffsiteShaders.RenderText));
        // The key's type picks the table, so the int did not land among the floats, and Tint
        // counts as the one color.
        Assert.Equal((1, 1, 1, 1, 1), (m.Floats.Count, m.Ints.Count, m.Vectors.Count, m.Textures.Count, m.Colors.Count));

        // Two inputs of one name are two keys: a value is found only by the key it was set with.
        Assert.Equal(0f, m.Get(new ShaderInput<float>(EffectShaders.BloomIntensity.Name)));

        var copy = new Material(m);
        // Setting null removes the input. The copy was made earlier and must keep its texture, so
        // the two cannot share a table.
        m.Set(EffectShaders.BloomGlow, null);
        Assert.False(m.Has(EffectShaders.BloomGlow));
        Assert.Same(glow, copy.Get(EffectShaders.BloomGlow));
        Assert.Equal(new Color(1, 0, 0), copy.Tint);
        Assert.Same(EffectShaders.BloomCombine, copy.Shader);
    }

    [Fact]
    public void An_input_of_a_type_no_program_takes_is_refused_when_declared()
    {
        // The refusal comes from the key's constructor, before any material is involved.
        var e = Assert.Throws<ArgumentException>(() => new ShaderInput<string>("label"));
        Assert.Contains("'label' is a String", e.Message, StringComparison.Ordinal);
    }
}
