#version 330

// "Reelora/Lit": ambient + up to 4 directional + 8 point lights (Lambert), main texture x colour,
// plus emission. The renderer compiles one program per light count it draws with, defining
// DIR_COUNT and POINT_COUNT (the point lights are only those that reach the surface), so the
// loops below have constant bounds and no pixel pays for a light that is not there.
#ifndef DIR_COUNT
#define DIR_COUNT 0
#endif
#ifndef POINT_COUNT
#define POINT_COUNT 0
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

// The direction each light travels in (its object's forward axis).
uniform vec3 dirDirection[DIR_SLOTS];
uniform vec3 dirColor[DIR_SLOTS];

uniform vec3 pointPosition[POINT_SLOTS];
uniform vec3 pointColor[POINT_SLOTS];
uniform float pointRange[POINT_SLOTS];

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * baseColor * fragColor;
    vec3 n = normalize(fragNormal);
    // The view mirrors z, so the engine's front faces reach GL as back faces: a fragment GL
    // calls front-facing is the back of a double-sided surface and is lit from the other side.
    if (gl_FrontFacing)
    {
        n = -n;
    }

    vec3 light = ambient;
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

    finalColor = vec4(albedo.rgb * light + emission, albedo.a);
}
