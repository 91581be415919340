#version 330

// The foreground drawn through its matte: the frame's colour as decoded, its alpha multiplied by the matte
// plane (grey, red = alpha, the frame's own size and row order), or with `showMatte` the plane itself in black
// and white. The edge controls were applied when the plane was made, so the same plane serves any compositor.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D matte;
uniform float showMatte;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    float alpha = texture(matte, fragTexCoord).r;
    if (showMatte > 0.5)
    {
        finalColor = vec4(vec3(alpha), 1.0) * fragColor * colDiffuse;
        return;
    }
    finalColor = vec4(texel.rgb, texel.a * alpha) * fragColor * colDiffuse;
}
