#version 330

// "Reelora/Emissive": light sources and glows. The colour (x texture) plus the emission, unlit;
// drawn additively when the material is transparent, so overlapping glows brighten.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 baseColor;
uniform vec3 emission;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(texel.rgb * baseColor.rgb + emission * texel.rgb, texel.a * baseColor.a);
}
