using Velmoranth.Engine;

namespace FrameworkX;

// The key-frame animators of effects and UI pieces. Their tracks come with the UI toolkit; until then they
// only mark their objects, which the particle switch and the after-images look for.

/// <summary>Animates material values over time.</summary>
[TemplateComponent("AnimateForMaterial")]
public class AnimateForMaterial : Component { }

/// <summary>Animates shader values over time.</summary>
[TemplateComponent("AnimateForShader")]
public class AnimateForShader : Component { }

/// <summary>Animates its transform over time.</summary>
[TemplateComponent("AnimateForTransform")]
public class AnimateForTransform : Component { }
