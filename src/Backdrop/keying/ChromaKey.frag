#version 330

// Chroma key against the screen's own shade across the frame, read from the frame steadied over time
// (`steadyFrame`, see keying/SteadyFrame.cs), so a still subject's matte does not follow the camera's noise.
//
// backdropMap holds the screen's colour, one texel per 24×24 pixels, filled in behind the subject, so light
// falloff, folds and shadows on the cloth are keyed against themselves rather than against one key colour.
//
// Alpha from colour: a pixel's distance from the local screen colour in the colour-difference plane, divided by
// the screen's own saturation there. A screen pixel lies at 0 and a grey or dark subject at 1, whatever the light,
// and a pixel that is part subject, part screen lies in between in proportion. The ramp starts above the camera's
// noise (`noiseFloor`, in absolute chroma, so a dark, noisy screen needs a larger share) or at `threshold`, and
// runs over `ramp`, ending by the kept distance.
//
// Alpha from brightness: video keeps colour at a quarter of the pixels (one sample per 2×2 block) and brightness
// at all of them, so a colour-only matte is a blurred 2×2 staircase that smears a strand of hair or a one-pixel
// rod. Within a block that mixes subject and screen, the block's alpha (from its mean colour) is shared out
// among its four pixels by how far each one's brightness stands from the screen's. Where subject and screen are
// about as bright, brightness says nothing and the colour matte stands.
//
// The subject's colour is the pixel with the screen's share taken back out: its colour difference at the block's
// alpha, its brightness at its own. What screen the opaque colour still holds is the veil a lit screen lays over
// the subject; `spill` of it comes off, with the brightness it replaced given back. CHOKE (a compiled variant) shrinks the matte by `shrink` pixels;
// `showMatte` draws the alpha in black and white.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D backdropMap;
uniform float useBackdropMap;
uniform sampler2D steadyFrame;
uniform float useSteadyFrame;
uniform vec4 keyColor;
uniform float threshold;
uniform float noiseFloor;
uniform float ramp;
uniform float spill;
uniform float shrink;
uniform float showMatte;
uniform float veil;

out vec4 finalColor;

// Below this the matte is treated as empty, so colours are never divided by next to nothing.
const float least = 0.004;

vec2 chromaOf(vec3 rgb)
{
    return vec2(dot(rgb, vec3(-0.168736, -0.331264, 0.5)),
                dot(rgb, vec3(0.5, -0.418688, -0.081312)));
}

float lumaOf(vec3 rgb)
{
    return dot(rgb, vec3(0.299, 0.587, 0.114));
}

vec3 rgbOf(float luma, vec2 chroma)
{
    return vec3(luma + 1.402 * chroma.y, luma - 0.344136 * chroma.x - 0.714136 * chroma.y, luma + 1.772 * chroma.x);
}

struct Screen
{
    vec3 rgb;
    vec2 chroma;
    float saturation;
    float start;
    float ramp;
    float kept;
};

Screen screenAt(vec2 uv)
{
    Screen screen;
    screen.rgb = useBackdropMap > 0.5 ? texture(backdropMap, uv).rgb : keyColor.rgb;
    screen.chroma = chromaOf(screen.rgb);
    screen.saturation = max(length(screen.chroma), 0.02);
    screen.start = max(threshold, noiseFloor / screen.saturation);
    // The ramp ends by the kept distance, wherever it starts, or a dim screen's late start leaves solids see-through.
    screen.ramp = min(ramp, max(1.0 - screen.start, 0.1));
    screen.kept = screen.saturation;
    return screen;
}

// The distance from the screen at which a pixel is wholly kept: the screen's own saturation, where a grey or dark
// subject lies, or, in and around a subject whose colour lies nearer the screen than that (a cyan before a studio
// green), that subject's own distance as a ring two pixels around the pixel shows it: inside, the ring's nearest,
// so the camera's noise never makes it see-through; at an edge, the ring's farthest, so the edge ramps from the
// screen to the subject's colour rather than to a grey's distance. A ring nearer the screen than that is nothing
// solid (strands, a veil of hair, smoke) and keeps the saturation, so their alpha stays in proportion: the nearest
// sample counts from half a grey's distance, as only a flat patch has no screen within two pixels; the farthest,
// which a dense strand can fake, from two thirds (KeptRing.cs says why).
// The frame the key is made from: the followed frame steadied over time (keying/SteadyFrame.cs), once there is one.
vec4 frameAt(vec2 uv)
{
    return useSteadyFrame > 0.5 ? texture(steadyFrame, uv) : texture(texture0, uv);
}

float keptDistance(vec3 centre, vec3 block, Screen screen)
{
    vec2 texel = 2.0 / vec2(textureSize(texture0, 0));
    float own = distance(chromaOf(centre), screen.chroma);
    // The block's alpha is measured against this distance too: inside a solid its mean must not come out short of it.
    vec2 ring = vec2(min(own, distance(chromaOf(block), screen.chroma)), own);
    for (int i = 0; i < 8; i++)
    {
        float angle = float(i) * 0.7853982;
        float d = distance(chromaOf(frameAt(fragTexCoord + vec2(cos(angle), sin(angle)) * texel).rgb), screen.chroma);
        ring = vec2(min(ring.x, d), max(ring.y, d));
    }
    vec2 share = min(ring / screen.saturation, 1.0);
    vec2 solid = vec2(smoothstep(0.45, 0.55, share.x), smoothstep(0.6, 0.7, share.y));
    return screen.saturation * mix(mix(1.0, share.y, solid.y), share.x, solid.x);
}

float colourAlpha(vec3 rgb, Screen screen)
{
    return clamp((distance(chromaOf(rgb), screen.chroma) / screen.kept - screen.start) / screen.ramp, 0.0, 1.0);
}

#ifdef CHOKE
// The matte's least value on two rings around the pixel, `shrink` and half of it away, which moves every edge inwards.
float choked(float alpha, Screen screen)
{
    vec2 texel = shrink / vec2(textureSize(texture0, 0));
    for (int i = 0; i < 8; i++)
    {
        float angle = float(i) * 0.7853982;
        vec2 offset = vec2(cos(angle), sin(angle)) * texel;
        alpha = min(alpha, colourAlpha(frameAt(fragTexCoord + offset).rgb, screen));
        alpha = min(alpha, colourAlpha(frameAt(fragTexCoord + 0.5 * offset).rgb, screen));
    }
    return alpha;
}
#endif

// The despill of keying/Despill.cs: the screen's share of a colour is the lesser of what its distance from the
// screen falls short of the screen's saturation and how much screen can come off before the screen's channel stops
// standing above both others, and at least the `veil` the frame's neutral parts show over the whole subject; that
// share comes off and the brightness it replaced comes back.
vec3 despilled(vec3 rgb, Screen screen)
{
    float missing = 1.0 - distance(chromaOf(rgb), screen.chroma) / screen.saturation;
    bool blueScreen = screen.rgb.b > screen.rgb.g;
    vec3 c = blueScreen ? rgb.rbg : rgb;
    vec3 k = blueScreen ? screen.rgb.rbg : screen.rgb;
    vec2 reach = vec2(k.g - k.r, k.g - k.b);
    float dominance = min((c.g - c.r) / reach.x, (c.g - c.b) / reach.y);
    float held = min(reach.x, reach.y) < 0.05 ? 0.0 : clamp(min(dominance, missing), 0.0, 0.5);
    float share = clamp(max(held, veil), 0.0, 0.5) * spill;
    return clamp((rgb - share * screen.rgb) / (1.0 - share), 0.0, 1.0);
}

void main()
{
    vec4 texel = frameAt(fragTexCoord);
    Screen screen = screenAt(fragTexCoord);

    // Sampled at the shared corner of its four pixels, the texture's filtering hands back the block's mean.
    vec2 size = vec2(textureSize(texture0, 0));
    vec3 block = frameAt((floor(fragTexCoord * size * 0.5) * 2.0 + 1.0) / size).rgb;
    screen.kept = keptDistance(texel.rgb, block, screen);
    float pixelAlpha = colourAlpha(texel.rgb, screen);
    float blockAlpha = colourAlpha(block, screen);

    float screenLuma = lumaOf(screen.rgb);
    float blockLift = lumaOf(block) - screenLuma;
    float pixelLift = lumaOf(texel.rgb) - screenLuma;
    float shared = clamp(blockAlpha * pixelLift / (abs(blockLift) < 1e-4 ? 1e-4 : blockLift), 0.0, 1.0);
    float mixedBlock = clamp(min(blockAlpha, 1.0 - blockAlpha) / 0.05, 0.0, 1.0);
    float contrast = abs(blockLift) / max(blockAlpha, 0.02);
    float trust = mixedBlock * clamp(contrast / 0.05 - 1.0, 0.0, 1.0);
    float alpha = mix(pixelAlpha, shared, trust);
#ifdef CHOKE
    alpha = choked(alpha, screen);
#endif

    if (showMatte > 0.5)
    {
        finalColor = vec4(vec3(alpha), 1.0) * fragColor * colDiffuse;
        return;
    }

    float chromaAlpha = mix(pixelAlpha, blockAlpha, trust);
    vec2 chroma = mix(chromaOf(texel.rgb), chromaOf(block), trust);
    vec2 subjectChroma = chromaAlpha > least ? (chroma - (1.0 - chromaAlpha) * screen.chroma) / chromaAlpha : chroma;
    float subjectLuma = alpha > least ? (lumaOf(texel.rgb) - (1.0 - alpha) * screenLuma) / alpha : lumaOf(texel.rgb);
    vec3 subject = clamp(rgbOf(subjectLuma, subjectChroma), 0.0, 1.0);
    finalColor = vec4(despilled(subject, screen), texel.a * alpha) * fragColor * colDiffuse;
}
