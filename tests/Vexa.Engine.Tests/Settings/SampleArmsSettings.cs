using Vexa.Engine.Audio;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Settings;

/// <summary>A settings class that names shared assets, shaped like the arms' team materials.</summary>
public sealed class SampleArmsSettings
{
    public string materialColorPropertyName = "_Color";
    public List<SampleTeamMaterial> ArmsMaterials = [];
    public SoundClip? JumpSound;

    public sealed class SampleTeamMaterial
    {
        public SurfaceMaterial? Material;
        public TextureData? Team1Texture;
        public TextureData? Team2Texture;
    }
}
