#version 330

// "Reelora/Lit": ambient + up to 4 directional + 8 point lights (Lambert), main texture x colour,
// plus emission. The renderer compiles one program per light count it draws with, defining
// DIR_COUNT and POINT_COUNT (the point lights are only those that reach the surface), so the
// loops below have constant bounds and no pixel pays for a light that is not there.
//
// Colour: textures, material and vertex colours are authored in sRGB and decoded here; the
// renderer hands the lights and the emission over already linear. Light adds up in linear space,
// a filmic shoulder rolls bright light off towards white instead of clipping it, and the result
// is encoded back to sRGB. Below the shoulder's knee the curve is the identity, so a surface in
// plain light keeps the colour it was authored with.
//
// LOOK (a scene with a look): hemisphere ambient, a rim on edges turned away from the camera and
// exponential fog towards the horizon colour; the look's fill arrives as one more directional
// light. SPECULAR (a material with a highlight): Blinn from the key, directional light 0.
#ifndef DIR_COUNT
#define DIR_COUNT 0
#endif
#ifndef POINT_COUNT
#define POINT_COUNT 0
#endif
#ifndef LOOK
#define LOOK 0
#endif
#ifndef SPECULAR
#define SPECULAR 0
#endif
#if DIR_COUNT > 0
#define DIR_SLOTS DIR_COUNT
#else
#define DIR_SLOTS 1
#endif
#if POINT_COUNT > 0
#define POINT_SLOTS POINT_COUNT
#else
#define POINT_SLOTS 1
#endif

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 baseColor;
uniform vec3 emission;
uniform vec3 ambient;
uniform float exposure;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 rimColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPosition;
uniform float specular;
uniform float shininess;

// The direction each light travels in (its object's forward axis).
uniform vec3 dirDirection[DIR_SLOTS];
uniform vec3 dirColor[DIR_SLOTS];

uniform vec3 pointPosition[POINT_SLOTS];
uniform vec3 pointColor[POINT_SLOTS];
uniform float pointRange[POINT_SLOTS];

out vec4 finalColor;

const float Gamma = 2.2;
const float Knee = 0.6;

// The identity up to the knee, then a shoulder that bends towards white without reaching it
// (t / (1 + t), with the slope 1 where it starts): white paper in one and a half times its light
// stays short of clipping, where a plain clamp had flattened it to white.
vec3 toneMap(vec3 x)
{
    vec3 t = max(x - Knee, 0.0) / (1.0 - Knee);
    return min(x, vec3(Knee)) + (1.0 - Knee) * t / (1.0 + t);
}

void main()
{
    vec4 authored = texture(texture0, fragTexCoord) * baseColor * fragColor;
    vec3 albedo = pow(max(authored.rgb, 0.0), vec3(Gamma));
    vec3 n = normalize(fragNormal);
    // The view mirrors z, so the engine's front faces reach GL as back faces: a fragment GL
    // calls front-facing is the back of a double-sided surface and is lit from the other side.
    if (gl_FrontFacing)
    {
        n = -n;
    }

#if LOOK || SPECULAR
    vec3 toEye = viewPosition - fragPosition;
    float eyeDistance = length(toEye);
    vec3 v = toEye / max(eyeDistance, 1e-4);
#endif
#if LOOK
    vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    float edge = 1.0 - max(dot(n, v), 0.0);
    light += rimColor * (edge * edge * edge);
#else
    vec3 light = ambient;
#endif
    for (int i = 0; i < DIR_COUNT; i++)
    {
        light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
    }

    for (int i = 0; i < POINT_COUNT; i++)
    {
        vec3 toLight = pointPosition[i] - fragPosition;
        float dist = length(toLight);
        float fall = clamp(1.0 - (dist * dist) / (pointRange[i] * pointRange[i]), 0.0, 1.0);
        light += pointColor[i] * max(dot(n, toLight / max(dist, 1e-4)), 0.0) * fall * fall;
    }

    vec3 shaded = albedo * light;
#if SPECULAR && DIR_COUNT > 0
    vec3 h = normalize(v - dirDirection[0]);
    shaded += dirColor[0] * (specular * pow(max(dot(n, h), 0.0), shininess)) * step(0.0, dot(n, -dirDirection[0]));
#endif
#if LOOK
    shaded = mix(fogColor, shaded, exp(-eyeDistance * fogDensity));
#endif
    vec3 lit = toneMap(shaded * exposure) + emission;
    finalColor = vec4(pow(min(lit, 1.0), vec3(1.0 / Gamma)), authored.a);
}
