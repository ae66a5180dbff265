#version 330

// "Reelora/Lit": ambient + up to 4 directional + 8 point lights (Lambert), main texture x colour,
// plus emission.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 baseColor;
uniform vec3 emission;
uniform vec3 ambient;

uniform int dirCount;
// The direction each light travels in (its object's forward axis).
uniform vec3 dirDirection[4];
uniform vec3 dirColor[4];

uniform int pointCount;
uniform vec3 pointPosition[8];
uniform vec3 pointColor[8];
uniform float pointRange[8];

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
    for (int i = 0; i < dirCount; i++)
    {
        light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
    }

    for (int i = 0; i < pointCount; i++)
    {
        vec3 toLight = pointPosition[i] - fragPosition;
        float dist = length(toLight);
        float fall = clamp(1.0 - (dist * dist) / (pointRange[i] * pointRange[i]), 0.0, 1.0);
        light += pointColor[i] * max(dot(n, toLight / max(dist, 1e-4)), 0.0) * fall * fall;
    }

    finalColor = vec4(albedo.rgb * light + emission, albedo.a);
}
