#version 330

// "Reelora/Unlit": main texture x colour, no lighting.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 baseColor;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * baseColor * fragColor;
}
