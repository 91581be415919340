#version 330

// Chroma key: pixels whose chroma lies near the key colour's become transparent.
// Distance is measured in the CbCr plane, so shadows and highlights on the backdrop key as well as its
// flat parts. Between `similarity` and `similarity + smoothness` alpha ramps up, which keeps soft edges
// and motion blur. An edge pixel is a mix of subject and backdrop, so the backdrop's share is taken back
// out of its colour (instead of only fading it), which is what stops a dark green rim; green that still
// survives (spill) is pulled down towards the other two channels.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 keyColor;
uniform float similarity;
uniform float smoothness;
uniform float spill;

out vec4 finalColor;

vec2 chromaOf(vec3 rgb)
{
    return vec2(dot(rgb, vec3(-0.168736, -0.331264, 0.5)),
                dot(rgb, vec3(0.5, -0.418688, -0.081312)));
}

float keyDistance(vec2 uv, vec2 keyChroma)
{
    return distance(chromaOf(texture(texture0, uv).rgb), keyChroma);
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec2 keyChroma = chromaOf(keyColor.rgb);

    // A small cross of samples smooths the matte where video compression has made the edge blocky.
    vec2 texelSize = 1.0 / vec2(textureSize(texture0, 0));
    float d = keyDistance(fragTexCoord, keyChroma) * 0.6
            + (keyDistance(fragTexCoord + vec2(texelSize.x, 0.0), keyChroma)
             + keyDistance(fragTexCoord - vec2(texelSize.x, 0.0), keyChroma)
             + keyDistance(fragTexCoord + vec2(0.0, texelSize.y), keyChroma)
             + keyDistance(fragTexCoord - vec2(0.0, texelSize.y), keyChroma)) * 0.1;

    float alpha = smoothstep(similarity, similarity + smoothness, d);

    float keep = pow(clamp((d - similarity) / max(spill, 1e-4), 0.0, 1.0), 1.5);
    vec3 rgb = alpha > 0.02 ? clamp((texel.rgb - (1.0 - alpha) * keyColor.rgb) / alpha, 0.0, 1.0) : texel.rgb;
    float limit = max(rgb.r, rgb.b);
    rgb.g = mix(min(rgb.g, limit), rgb.g, keep);
    float luma = dot(rgb, vec3(0.2126, 0.7152, 0.0722));
    rgb = mix(vec3(luma), rgb, mix(0.6, 1.0, keep));

    finalColor = vec4(rgb, texel.a * alpha) * fragColor * colDiffuse;
}
