#version 330

// Background removal: the camera image, made transparent where the matte says background, so whatever lies
// behind the view shows there instead. The matte comes from RobustVideoMattingRenderer as grey in a render
// target (red = alpha). The GPU keeps a render target's rows bottom first and the camera texture's top first,
// so the mask is read with v turned over to land on the same pixel of the picture.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform sampler2D _BackgroundMask;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
    float alpha = texture(_BackgroundMask, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).r;
    finalColor = vec4(texel.rgb, texel.a * alpha) * fragColor * colDiffuse;
}
